/*
 * Builds WAV and PNG files byte by byte and checks what MediaHeaders says of them: null for an
 * accepted file, otherwise a reason. Chunk and PngChunk take a declared and an actual size
 * separately, so a header can claim more than it holds, and Wav and Png join the pieces into whole
 * files for the two theories. The last two tests go further out, to the shipped assets and to what
 * Resources logs and returns for missing or bad ones.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stiltway.Engine.Tests;

/// <summary>The WAV and PNG header readers on crafted files: bounded by the file, a reason for every refusal.</summary>
public sealed class MediaHeaderTests
{
    /// <summary>
    /// A RIFF chunk: four bytes of id, four of little-endian size, then a body of zeros. Only
    /// actualBytes decides the length of the array.
    /// </summary>
    private static byte[] Chunk(string id, int declaredSize, int actualBytes)
    {
        var b = new byte[8 + actualBytes];
        Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), declaredSize);
        return b;
    }

    private static byte[] Fmt(int channels = 1, int rate = 44100, int bits = 16)
    {
        var c = Chunk("fmt ", 16, 16);
        var f = c.AsSpan(8);
        BinaryPrimitives.WriteUInt16LittleEndian(f, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(f[2..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], rate);
        // Bytes per second: the defaults give 44100 * 1 * 16 / 8 = 88200, which is why 88200 bytes
        // of data make one second.
        BinaryPrimitives.WriteInt32LittleEndian(f[8..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f[12..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f[14..], (ushort)bits);
        return c;
    }

    private static byte[] Wav(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var head = new byte[12];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(head, 0);
        // The RIFF size counts what follows it, so it includes the four bytes of "WAVE" but not
        // the eight before them.
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), body.Length + 4);
        Encoding.ASCII.GetBytes("WAVE").CopyTo(head, 8);
        return head.Concat(body).ToArray();
    }

    /// <summary>
    /// The third value is null for a file that must be accepted, otherwise part of the reason. The
    /// 12-byte file header puts the first chunk at byte 12, and the 24 bytes of "fmt " put the next
    /// at 36. Sizes are reported unsigned, so -8 reads as 4294967288. The LIST chunk of 3 bytes has
    /// 4 in the file, because RIFF pads odd chunks to an even length and a reader must skip the pad
    /// byte.
    /// </summary>
    public static TheoryData<string, byte[], string?> Wavs => new()
    {
        { "one second of mono 16-bit", Wav(Fmt(), Chunk("data", 88200, 88200)), null },
        { "a list chunk before the samples", Wav(Fmt(), Chunk("LIST", 3, 4), Chunk("data", 4, 4)), null },
        { "a negative chunk size", Wav(Fmt(), Chunk("LIST", -8, 0), Chunk("data", 4, 4)), "claiming 4294967288 bytes" },
        { "a negative size on the first chunk", Wav(Chunk("fmt ", -1, 16)), "'fmt ' at byte 12 claiming 4294967295" },
        { "samples past the end of the file", Wav(Fmt(), Chunk("data", 1_000_000, 10)), "'data' at byte 36 claiming 1000000 bytes, with 10 left" },
        { "no samples", Wav(Fmt()), "no data chunk" },
        { "samples before their format", Wav(Chunk("data", 4, 4), Fmt()), "before their format" },
        { "a format of no channels", Wav(Fmt(channels: 0), Chunk("data", 4, 4)), "unusable format" },
        { "a short format chunk", Wav(Chunk("fmt ", 4, 4), Chunk("data", 4, 4)), "format chunk of 4 bytes" },
        { "not RIFF at all", Encoding.ASCII.GetBytes("ID3 this is an mp3"), "not a WAV" },
        { "an empty file", [], "not a WAV" },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void Wav_headers_are_read_within_the_file(string what, byte[] file, string? problem)
    {
        string? found = MediaHeaders.ReadWav(new MemoryStream(file), out float seconds);
        if (problem == null)
        {
            // Assert.True takes a message, so a failure names the case and the reason found.
            Assert.True(found == null, $"{what}: {found}");
            Assert.True(seconds > 0);
        }
        else Assert.Contains(problem, found ?? $"{what}: accepted");
    }

    /// <summary>
    /// A PNG chunk has twelve bytes around its data: a big-endian length that counts only the data,
    /// the type, and a CRC behind it. The CRC stays zero, so the accepted case relies on the reader
    /// not checking it.
    /// </summary>
    private static byte[] PngChunk(string type, uint declared, int actual)
    {
        var b = new byte[12 + actual];
        BinaryPrimitives.WriteUInt32BigEndian(b, declared);
        Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        return b;
    }

    private static byte[] Png(uint w = 4, uint h = 2, params byte[][] chunks)
    {
        var ihdr = PngChunk("IHDR", 13, 13);
        // The IHDR data begins after the length and type, at offset 8: width, height, then bit
        // depth 8 and colour type 6, which is RGBA.
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(8), w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(12), h);
        ihdr[16] = 8;
        ihdr[17] = 6;
        byte[] sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // Without chunks of its own a case gets the smallest complete set, some image data and the
        // end chunk.
        if (chunks.Length == 0) chunks = [PngChunk("IDAT", 5, 5), PngChunk("IEND", 0, 0)];
        return sig.Concat(ihdr).Concat(chunks.SelectMany(c => c)).ToArray();
    }

    /// <summary>
    /// The signature takes 8 bytes and IHDR 25, so the first chunk after them is at byte 33, as the
    /// expected text says. 0xFFFFFFF0 is 4294967280, far past the end of the file.
    /// </summary>
    public static TheoryData<string, byte[], string?> Pngs => new()
    {
        { "a small image", Png(), null },
        { "a chunk whose length runs past the file", Png(4, 2, PngChunk("IDAT", 0xFFFFFFF0, 5), PngChunk("IEND", 0, 0)), "'IDAT' at byte 33 claiming 4294967280" },
        { "no end chunk", Png(4, 2, PngChunk("IDAT", 5, 5)), "before its end chunk" },
        { "no image data", Png(4, 2, PngChunk("IEND", 0, 0)), "no image data" },
        { "an absurd size", Png(100_000, 100_000), "100000x100000" },
        { "no width", Png(0, 2), "0x2" },
        { "not a PNG", Encoding.ASCII.GetBytes("GIF89a and then some more bytes to pass the length"), "no PNG signature" },
        { "too short", [0x89, (byte)'P'], "too short" },
    };

    [Theory]
    [MemberData(nameof(Pngs))]
    public void Png_headers_are_read_within_the_file(string what, byte[] file, string? problem)
    {
        string? found = MediaHeaders.ReadPng(new MemoryStream(file), out int w, out int h);
        if (problem == null)
        {
            Assert.True(found == null, $"{what}: {found}");
            // Fixed to the default size of Png, so an accepted case added to the table has to be 4
            // by 2.
            Assert.Equal((4, 2), (w, h));
        }
        else Assert.Contains(problem, found ?? $"{what}: accepted");
    }

    [Fact]
    public void Every_shipped_image_and_sound_passes()
    {
        string root = ResourceStore.DefaultRoot();
        foreach (var f in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories))
            Assert.Null(MediaHeaders.ReadPng(f, out _, out _));
        foreach (var f in Directory.EnumerateFiles(root, "*.wav", SearchOption.AllDirectories))
            Assert.Null(MediaHeaders.ReadWav(f, out _));
    }

    [Fact]
    public void A_missing_or_bad_sprite_or_sound_is_logged_once_per_path_and_loads_as_nothing()
    {
        string dir = Directory.CreateTempSubdirectory("stiltway-media").FullName;
        try
        {
            // The file exists but its header is refused, which must be logged as skipped and not
            // as missing.
            File.WriteAllBytes(Path.Combine(dir, "bad.wav"), Wav(Fmt(), Chunk("LIST", -8, 0)));
            using var host = new HeadlessHost();
            var log = new CaptureLogSink();
            Log.AddSink(log);
            Resources.AssetsRoot = dir;
            // Asks three times, so the counts of one below show that repeats stay silent while
            // each load still returns null.
            for (int i = 0; i < 3; i++)
            {
                Assert.Null(Resources.LoadSprite("UI/none"));
                Assert.Null(Resources.LoadAudioClip("none"));
                Assert.Null(Resources.LoadAudioClip("bad"));
            }
            Assert.Equal(1, log.Count("Sprite 'UI/none' is missing"));
            Assert.Equal(1, log.Count("Sound 'none' is missing"));
            Assert.Equal(1, log.Count("Sound 'bad' skipped"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
