using System.Diagnostics;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// <c>--replay FILE</c> with a file that cannot be played, from outside: the real executable prints one line naming the
/// file and why, exits 2, and plays nothing, in the window as headless.
/// </summary>
public sealed class ReplayFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stiltway-replay-fault").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    // Driven on the shipped stage 2, so that only the fault under test can refuse it.
    private static byte[] Good() => new RunReplay
    {
        SessionSeed = 5, Seeds = RunSeeds.Derive(5, 0), Stage = 2, EndTick = 90,
        LevelHash = RunReplay.LevelHashOf(new ResourceStore().LoadText(GameConfig.LevelPath), 2, false) ?? 0,
    }.ToBytes();

    /// <summary>What is at FILE, and the end of the line that refuses it.</summary>
    public static TheoryData<string, bool, string> Faults()
    {
        var data = new TheoryData<string, bool, string>();
        foreach (bool window in new[] { false, true })
        {
            data.Add("flipped", window, ": fails its checksum (the file is damaged)");
            data.Add("truncated", window, ": is truncated");
            data.Add("empty", window, " is empty");
            data.Add("directory", window, " is a directory, not a replay file");
            data.Add("missing", window, " does not exist");
            data.Add("link to a device", window, " is a device, not a regular file");
            data.Add("pipe", window, " is a pipe, not a regular file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_replay_that_cannot_be_played_is_one_line_and_exit_code_2(string what, bool window, string reason)
    {
        string file = Path.Combine(_root, "run.stwr");
        var good = Good();
        switch (what)
        {
            case "flipped": good[^4] ^= 0x08; File.WriteAllBytes(file, good); break;
            case "truncated": File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "directory": Directory.CreateDirectory(file); break;
            case "link to a device": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "pipe": Fifo.Make(file); break;
        }
        var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
        string args = $"\"{exe}\" {(window ? "" : "--headless ")}--replay \"{file}\" --data-dir \"{Path.Combine(_root, "d")}\"";
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_CONFIG_HOME"] = _root;
        // A window run with no display to answer: the file is read, and refused, before the display is asked.
        psi.Environment.Remove("DISPLAY");
        psi.Environment["WAYLAND_DISPLAY"] = "stiltway-test-none";
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            Assert.Fail($"stiltway {args} did not exit");
        }
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("", outTask.Result);
        string only = Assert.Single(errTask.Result.TrimEnd('\n').Split('\n'));
        Assert.Equal($"stiltway: replay {file}{reason}", only);
        Assert.False(Directory.Exists(Path.Combine(_root, "d")), "a refused replay touched a data dir");
    }

    [Fact]
    public void A_playback_runs_on_a_data_dir_it_cannot_write_and_leaves_no_folder_behind()
    {
        string file = Path.Combine(_root, "run.stwr");
        File.WriteAllBytes(file, Good());
        var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
        // Not writable even for the superuser: a playback writes only to a folder of its own.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            ["exe", "--headless", "--replay", file, "--data-dir", "/proc/self"])
        { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList[0] = exe;
        psi.Environment["XDG_CONFIG_HOME"] = _root;
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the playback did not end");
        Assert.True(p.ExitCode == 0, errTask.Result);
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"stiltway-replay-{p.Id}-*"));
    }
}
