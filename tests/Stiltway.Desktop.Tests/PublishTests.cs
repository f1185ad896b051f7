/*
 * Runs `dotnet publish` on the desktop project for Windows and for macOS, then inspects the files
 * it leaves. Each test calls Publish, which finds the project through Root and returns a fresh
 * temporary folder that the test deletes when done. The Windows test hands the executable to
 * ReadPe, which walks the raw resource section; the macOS test checks the bundle's files directly.
 * Both sit in one collection, so the two publishes of the same source tree do not overlap.
 */
using System.Diagnostics;
using System.Reflection.PortableExecutable;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// Tests of this collection run one at a time and not alongside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublishCollection
{
    public const string Name = "publish";
}

/// <summary>
/// The builds for the other desktops, published from this machine as a packager would: the Windows executable's
/// header and resources, and the macOS bundle's layout.
/// </summary>
[Collection(PublishCollection.Name)]
public class PublishTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first one holding the solution file. Parent is
    /// null above the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stiltway.sln"))) return d.FullName;
        throw new FileNotFoundException("the repository's root is not above the test's folder");
    }

    private static string Publish(string rid)
    {
        string output = Directory.CreateTempSubdirectory($"stiltway-{rid}-").FullName;
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the publish uses
        // the same host; otherwise `dotnet` comes from the path. Arguments go as a list, so
        // folders with spaces need no quoting.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            new[] { "publish", Path.Combine(Root(), "src", "Stiltway.Desktop"), "-c", "Release", "-r", rid, "-o", output, "-v", "q", "-nologo" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. Left unread, a full pipe would block
        // the publish and the wait below would run out after five minutes.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(300_000), $"dotnet publish -r {rid} did not finish");
        Assert.True(p.ExitCode == 0, $"dotnet publish -r {rid} failed:\n{outTask.Result}{errTask.Result}");
        return output;
    }

    /// <summary>The ids of the resource types in a PE file's resource section (3: icon images, 14: icon group), and the group's image count.</summary>
    private static (Subsystem subsystem, HashSet<int> types, int groupImages) ReadPe(string file)
    {
        using var stream = File.OpenRead(file);
        using var pe = new PEReader(stream);
        var headers = pe.PEHeaders;
        var dir = headers.PEHeader!.ResourceTableDirectory;
        var types = new HashSet<int>();
        int groupImages = 0;
        // Without a resource section the set is empty, so the caller's checks for types 3 and 14
        // fail there.
        if (dir.Size == 0 || !headers.TryGetDirectoryOffset(dir, out int start)) return (headers.PEHeader.Subsystem, types, 0);
        var image = pe.GetEntireImage().GetContent();
        // Values are little-endian: bytes 0E 00 give 14. The shift binds tighter than the `|`.
        int U16(int at) => image[at] | image[at + 1] << 8;
        int U32(int at) => U16(at) | U16(at + 2) << 16;
        // A resource directory: 16 bytes of header, then named and id entries of 8 bytes; a set high bit is a subdirectory.
        int FirstChild(int directory) => start + (U32(directory + 16 + 4) & 0x7FFFFFFF);
        // The header holds the number of named entries at offset 12 and of id entries at 14; the
        // two kinds follow each other in one run.
        int count = U16(start + 12) + U16(start + 14);
        for (int i = 0; i < count; i++)
        {
            int entry = start + 16 + 8 * i;
            // A named entry has the high bit set here and so reads as a negative number, which
            // cannot be mistaken for an id such as 3 or 14.
            int type = U32(entry);
            types.Add(type);
            if (type != 14) continue;
            // type -> first name -> first language -> data entry (RVA, size); the group starts with reserved, type, count.
            int names = start + (U32(entry + 4) & 0x7FFFFFFF);
            int languages = FirstChild(names);
            // This offset leads to a data entry, not a subdirectory, so its high bit is clear and
            // needs no mask.
            int data = start + U32(languages + 16 + 4);
            // Unlike the offsets so far, which count from the start of the resources, this is an
            // address in the loaded image and must be mapped back to a place in the file.
            int rva = U32(data);
            var section = headers.SectionHeaders.First(s => rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize);
            // For example, address 0x5100 in a section loaded at 0x5000 and stored at 0x3000 is at
            // 0x3100 in the file; 4 more bytes skip the reserved and type fields.
            groupImages = U16(rva - section.VirtualAddress + section.PointerToRawData + 4);
        }
        return (headers.PEHeader.Subsystem, types, groupImages);
    }

    [Fact]
    public void The_windows_executable_is_a_windowed_program_carrying_the_games_icon_and_the_notices()
    {
        string output = Publish("win-x64");
        try
        {
            var (subsystem, types, groupImages) = ReadPe(Path.Combine(output, "stiltway.exe"));
            Assert.Equal(Subsystem.WindowsGui, subsystem);
            Assert.Contains(3, types);
            Assert.Contains(14, types);
            // Every size in the game's .ico, not a stand-in icon.
            var ico = File.ReadAllBytes(Path.Combine(Root(), "dist", "windows", "stiltway.ico"));
            // An .ico file starts with the same three 16-bit fields as the group, so its image
            // count is also at byte 4.
            Assert.Equal(ico[4] | ico[5] << 8, groupImages);
            foreach (var file in new[] { "LICENSE", "THIRD-PARTY-NOTICES.txt", "raylib.dll", "assets/fonts/DejaVuSans-Bold.ttf" })
                Assert.True(File.Exists(Path.Combine(output, file)), file);
        }
        finally
        {
            Directory.Delete(output, true);
        }
    }

    [Fact]
    public void The_macos_publish_is_an_application_bundle()
    {
        string output = Publish("osx-arm64");
        try
        {
            string contents = Path.Combine(output, "Stiltway.app", "Contents");
            var plist = File.ReadAllText(Path.Combine(contents, "Info.plist"));
            // The version is the second word of the program's own version text. Its dots are
            // escaped below, so that they match only dots.
            foreach (var (key, value) in new[] { ("CFBundleExecutable", "stiltway"), ("CFBundleIconFile", "Stiltway.icns"), ("CFBundlePackageType", "APPL"), ("CFBundleShortVersionString", CommandLine.VersionText().Split(' ')[1]) })
                Assert.Matches($@"<key>{key}</key>\s*<string>{value.Replace(".", "\\.")}</string>", plist);
            Assert.DoesNotContain("@VERSION@", plist);

            string binary = Path.Combine(contents, "MacOS", "stiltway");
            // A Mach-O 64-bit executable for arm64 (magic 0xFEEDFACF, CPU type 0x0100000C), marked executable.
            var head = new byte[8];
            using (var f = File.OpenRead(binary)) f.ReadExactly(head);
            // The magic and the CPU type are stored lowest byte first, hence the reversed order.
            Assert.Equal(new byte[] { 0xCF, 0xFA, 0xED, 0xFE, 0x0C, 0x00, 0x00, 0x01 }, head);
            // Windows has no Unix file modes, and asking for one there throws.
            if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(binary).HasFlag(UnixFileMode.UserExecute));

            // An entry may be a file or a folder; either satisfies the check.
            foreach (var file in new[] { "MacOS/libraylib.dylib", "MacOS/LICENSE", "MacOS/THIRD-PARTY-NOTICES.txt", "Resources/Stiltway.icns",
                "Resources/assets/fonts/DejaVuSans.ttf", "Resources/assets/UI/app_icon.png", "Resources/assets/config" })
                Assert.True(File.Exists(Path.Combine(contents, file)) || Directory.Exists(Path.Combine(contents, file)), file);
            Assert.Equal("icns"u8.ToArray(), File.ReadAllBytes(Path.Combine(contents, "Resources", "Stiltway.icns"))[..4]);
            // Nothing is left loose beside the bundle.
            Assert.Equal(new[] { "Stiltway.app" }, Directory.GetFileSystemEntries(output).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(output, true);
        }
    }
}
