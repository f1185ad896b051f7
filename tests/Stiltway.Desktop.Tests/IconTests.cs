/*
 * Runs DesktopHost.IconProblem on files on disk and compares the exact reason it gives, where null
 * means the icon may be used. Png builds a tiny picture of a chosen size, and the theory writes
 * it, or a link to a device, into a temporary folder that Dispose deletes. The last test holds the
 * icon in the resource store to the same check.
 */
using System.Buffers.Binary;

namespace Stiltway.Desktop.Tests;

/// <summary>The window's icon is checked as the sprites are, and held to what the window system takes in one property.</summary>
public sealed class IconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stiltway-icon").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The header of a PNG of the size (its image data a stub: the check reads headers only).</summary>
    private static byte[] Png(uint w, uint h)
    {
        static byte[] Chunk(string type, int length)
        {
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of checksum, hence 12 more
            // than the data; the checksum stays zero.
            var b = new byte[12 + length];
            BinaryPrimitives.WriteUInt32BigEndian(b, (uint)length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
            return b;
        }
        var ihdr = Chunk("IHDR", 13);
        // The data starts at byte 8, after length and type: width there, height at 12, then bit
        // depth 8 and colour type 6 (RGBA).
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(8), w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(12), h);
        (ihdr[16], ihdr[17]) = (8, 6);
        byte[] sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        return [.. sig, .. ihdr, .. Chunk("IDAT", 5), .. Chunk("IEND", 0)];
    }

    [Theory]
    [InlineData("16384x16384", "is 16384x16384 (an icon's sides are at most 512)")]
    [InlineData("600x100", "is 600x100 (an icon's sides are at most 512)")]
    [InlineData("512x512", null)]
    [InlineData("link to /dev/zero", "is a device, not a regular file")]
    public void An_icon_too_large_for_the_window_system_or_no_regular_file_is_refused_with_why(string what, string? problem)
    {
        string path = Path.Combine(_dir, "app_icon.png");
        if (what.StartsWith("link", StringComparison.Ordinal)) File.CreateSymbolicLink(path, "/dev/zero");
        else
        {
            // "600x100" splits into 600 and 100, so the case's name is also its input.
            var side = what.Split('x').Select(uint.Parse).ToArray();
            File.WriteAllBytes(path, Png(side[0], side[1]));
        }
        Assert.Equal(problem, DesktopHost.IconProblem(path));
    }

    [Fact]
    public void The_shipped_icon_is_fit_to_be_the_window_s_icon() =>
        Assert.Null(DesktopHost.IconProblem(Path.Combine(ResourceStore.DefaultRoot(), "UI", "app_icon.png")));
}
