using System.Buffers.Binary;
using System.Text;

namespace Stiltway.Engine;

/// <summary>
/// Reads the headers of PNG images and WAV sounds, within the file's size: every chunk length is checked against
/// what is left of the file before it is skipped, so a bad length (negative, huge) ends the walk with a reason
/// instead of looping, seeking backwards or allocating. Each reader returns null when the file is fit to hand to a
/// decoder, else what is wrong, for the log.
/// </summary>
public static class MediaHeaders
{
    /// <summary>The largest side of an image the renderer takes as a texture.</summary>
    public const int MaxImageSide = 16384;
    /// <summary>The largest media file looked at: links are followed, and only regular files are opened.</summary>
    public const long MaxMediaBytes = 256L << 20;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static string? ReadPng(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var fs = InputFile.Open(file, MaxMediaBytes);
            return ReadPng(fs, out width, out height);
        }
        catch (InputFileException e)
        {
            return e.Reason;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read (" + e.Message + ")";
        }
    }

    public static string? ReadPng(Stream s, out int width, out int height)
    {
        width = height = 0;
        long length = s.Length;
        Span<byte> head = stackalloc byte[8 + 8 + 13];
        if (length < head.Length + 4 || !ReadAt(s, 0, head)) return "is too short for a PNG image";
        if (!head[..8].SequenceEqual(PngSignature)) return "is not a PNG image (no PNG signature)";
        if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            return "has no image header (IHDR) where a PNG's first chunk must be";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        if (w == 0 || h == 0 || w > MaxImageSide || h > MaxImageSide)
            return $"claims a size of {w}x{h} (each side must be 1 to {MaxImageSide})";
        byte depth = head[24], colour = head[25];
        if (depth is not (1 or 2 or 4 or 8 or 16) || colour is not (0 or 2 or 3 or 4 or 6))
            return $"has an unknown pixel format (bit depth {depth}, colour type {colour})";

        // Walk the chunks to the end marker; every length must fit in what is left.
        Span<byte> chunk = stackalloc byte[8];
        long pos = 8;
        bool data = false;
        while (true)
        {
            if (pos + 12 > length || !ReadAt(s, pos, chunk)) return $"ends at byte {length} before its end chunk (IEND)";
            uint size = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            long left = length - pos - 12;
            if (size > left) return $"has a chunk '{Name(chunk[4..])}' at byte {pos} claiming {size} bytes, with {left} left";
            if (chunk[4..].SequenceEqual("IDAT"u8)) data = true;
            if (chunk[4..].SequenceEqual("IEND"u8)) break;
            pos += 12 + size;
        }
        if (!data) return "has no image data (IDAT)";
        width = (int)w;
        height = (int)h;
        return null;
    }

    public static string? ReadWav(string file, out float seconds)
    {
        seconds = 0;
        try
        {
            using var fs = InputFile.Open(file, MaxMediaBytes);
            return ReadWav(fs, out seconds);
        }
        catch (InputFileException e)
        {
            return e.Reason;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read (" + e.Message + ")";
        }
    }

    public static string? ReadWav(Stream s, out float seconds)
    {
        seconds = 0;
        long length = s.Length;
        Span<byte> head = stackalloc byte[12];
        if (length < 12 || !ReadAt(s, 0, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8))
            return "is not a WAV sound (no RIFF/WAVE header)";

        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        bool haveFormat = false;
        int byteRate = 0;
        long pos = 12;
        while (pos + 8 <= length)
        {
            if (!ReadAt(s, pos, chunk)) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long left = length - pos - 8;
            var id = chunk[..4];
            // A length read as negative is a huge one here; neither fits, and neither is skipped over.
            if (size > left) return $"has a chunk '{Name(id)}' at byte {pos} claiming {size} bytes, with {left} left";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadAt(s, pos + 8, fmt)) return $"has a format chunk of {size} bytes (at least 16 needed)";
                int format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format is not (1 or 3 or 0xFFFE) || channels is < 1 or > 8 || rate is < 1 or > 384_000 || byteRate <= 0 || align == 0 ||
                    bits is not (8 or 16 or 24 or 32))
                    return $"has an unusable format (format {format}, {channels} channels, {rate} Hz, {bits} bits)";
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return "has its samples (data) before their format (fmt)";
                seconds = (float)size / byteRate;
                return null;
            }
            pos += 8 + size + (size & 1);
        }
        return haveFormat ? "has no samples (no data chunk)" : "has no format chunk (fmt)";
    }

    private static bool ReadAt(Stream s, long pos, Span<byte> into)
    {
        s.Position = pos;
        int read = 0;
        while (read < into.Length)
        {
            int n = s.Read(into[read..]);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>A chunk's four-letter name for the log; bytes that are not printable shown as hex.</summary>
    private static string Name(ReadOnlySpan<byte> id)
    {
        foreach (byte b in id)
            if (b < 0x20 || b > 0x7E) return Convert.ToHexString(id);
        return Encoding.ASCII.GetString(id);
    }
}
