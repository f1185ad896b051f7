using Raylib_cs;

namespace Stiltway.Desktop.Tests;

/// <summary>Cache files read while the window opens give what reading them later would, each once.</summary>
public sealed class MipCacheReadAheadTests
{
    [Fact]
    public void A_file_read_ahead_is_the_same_as_read_later_is_taken_once_and_a_bad_one_is_left_to_the_disk()
    {
        string dir = Directory.CreateTempSubdirectory("stiltway-mips").FullName;
        try
        {
            var chain = MipCache.BoxChain(Enumerable.Range(0, 4 * 4 * 2).Select(i => (byte)i).ToArray(), 4, 4, 2, out int count);
            string good = Path.Combine(dir, "a.font"), bad = Path.Combine(dir, "b.mip");
            MipCache.TryWrite(good, chain, 4, 4, count, PixelFormat.UncompressedGrayAlpha, [1, 2, 3]);
            File.WriteAllBytes(bad, [1, 2, 3]);
            // Writes cut short by a process's end: an old one goes, a fresh one may still be being written.
            string stale = Path.Combine(dir, "c.mip.123.tmp"), fresh = Path.Combine(dir, "d.mip.456.tmp");
            File.WriteAllBytes(stale, [1]);
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
            File.WriteAllBytes(fresh, [1]);

            MipCache.ReadAhead(dir);
            // A read waits for the reading ahead to end; the bad file was not kept, so the disk answers.
            Assert.False(MipCache.TryRead(bad, out _));
            File.Delete(good);   // only what was read ahead can answer now
            Assert.True(MipCache.TryRead(good, out var file));
            using (file)
            {
                Assert.Equal(chain, file.Levels.ToArray());
                Assert.Equal((4, 4, count, PixelFormat.UncompressedGrayAlpha), (file.W, file.H, file.Count, file.Format));
                Assert.Equal(new byte[] { 1, 2, 3 }, file.Extra);
            }
            Assert.False(MipCache.TryRead(good, out _));
            Assert.Equal((false, true), (File.Exists(stale), File.Exists(fresh)));
        }
        finally
        {
            MipCache.ForgetReadAhead();
            Directory.Delete(dir, true);
        }
    }
}
