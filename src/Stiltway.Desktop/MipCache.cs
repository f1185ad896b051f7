using System.Buffers.Binary;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// Mipmapped textures without the driver's mipmap generation at start-up: the levels are averaged 2x2 on the CPU
/// once and kept as a file in a cache directory (keyed by the source's path, size and time), so later starts upload
/// them as they are. Without a cache directory the levels are made each time, still on the CPU.
/// </summary>
internal static unsafe class MipCache
{
    private const uint Magic = 0x4D495053; // "SPIM"
    private const int Version = 1;

    /// <summary>A cache file's name for a source: stable across runs, different when the source changes.</summary>
    public static string KeyOf(string sourcePath, string kind)
    {
        var info = new FileInfo(sourcePath);
        string stamp = $"{Path.GetFullPath(sourcePath)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{kind}|{Version}";
        var hash = StampHash.Sha1(System.Text.Encoding.UTF8.GetBytes(stamp));
        return Convert.ToHexString(hash, 0, 10).ToLowerInvariant();
    }

    /// <summary>A PNG as a trilinear, clamped texture with every mipmap level; default when the file cannot be read.</summary>
    public static Texture2D LoadTexture(string pngPath, string? cacheDir) =>
        Prepare(pngPath, cacheDir) is { } p ? Upload(p.Levels, p.W, p.H, p.Count, p.Format) : default;

    /// <summary>A PNG's levels ready to upload (from the cache, else made and cached); null when it cannot be read. No GL: any thread.</summary>
    public static Prepared? Prepare(string pngPath, string? cacheDir)
    {
        string? cached = cacheDir != null ? Path.Combine(cacheDir, KeyOf(pngPath, "tex") + ".mip") : null;
        if (cached != null && TryRead(cached, out var file))
        {
            // Sprites are small: a managed copy lets a worker prepare them for the frame thread to upload.
            using (file) return new Prepared(file.Levels.ToArray(), file.W, file.H, file.Count, file.Format);
        }

        var image = Raylib.LoadImage(pngPath);
        if (image.Data == null || image.Width <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var chain = BoxChain(bytes, image.Width, image.Height, 4, out int n);
            if (cached != null) TryWrite(cached, chain, image.Width, image.Height, n, PixelFormat.UncompressedR8G8B8A8);
            return new Prepared(chain, image.Width, image.Height, n, PixelFormat.UncompressedR8G8B8A8);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A texture's levels back to back, as <see cref="Upload(ReadOnlySpan{byte}, int, int, int, PixelFormat)"/> takes them.</summary>
    public sealed record Prepared(byte[] Levels, int W, int H, int Count, PixelFormat Format);

    /// <summary>A texture from pixels of one level (RGBA or grey-alpha), with the rest of the levels made here.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> level0, int w, int h, PixelFormat format, out byte[] chain, out int count)
    {
        chain = BoxChain(level0, w, h, BytesPerPixel(format), out count);
        return Upload(chain, w, h, count, format);
    }

    public static Texture2D Upload(ReadOnlySpan<byte> levels, int w, int h, int count, PixelFormat format)
    {
        fixed (byte* p = levels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = count, Format = format };
            var tex = Raylib.LoadTextureFromImage(image);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            }
            return tex;
        }
    }

    public static int BytesPerPixel(PixelFormat f) => f switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => throw new ArgumentException($"no mipmaps made for {f}"),
    };

    /// <summary>
    /// The level and every smaller one down to 1x1, back to back as raylib keeps them: each texel of a level the
    /// mean of the 2x2 below it (the last row or column of an odd size folded into its neighbour).
    /// </summary>
    public static byte[] BoxChain(ReadOnlySpan<byte> level0, int w, int h, int bpp, out int count)
    {
        int total = 0, lw = w, lh = h;
        count = 0;
        while (true)
        {
            total += lw * lh * bpp;
            count++;
            if (lw == 1 && lh == 1) break;
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
        var all = new byte[total];
        level0[..(w * h * bpp)].CopyTo(all);
        int src = 0, sw = w, sh = h, dst = w * h * bpp;
        for (int level = 1; level < count; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = all[src + (y0 * sw + x0) * bpp + c] + all[src + (y0 * sw + x1) * bpp + c]
                                + all[src + (y1 * sw + x0) * bpp + c] + all[src + (y1 * sw + x1) * bpp + c];
                        all[dst + (y * dw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            dst += dw * dh * bpp;
            sw = dw;
            sh = dh;
        }
        return all;
    }

    /// <summary>The largest cache file read: the levels of the largest image the renderer takes.</summary>
    private const int MaxFileBytes = 1 << 30;

    /// <summary>Reads a cache file; false (and nothing thrown) when it is missing or damaged. The levels are the caller's to dispose.</summary>
    public static bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CachedLevels? file)
    {
        file = TakeReadAhead(path);
        if (file != null) return true;
        try
        {
            file = File.Exists(path) ? Read(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file = null;
        }
        return file != null;
    }

    /// <summary>The file's bytes outside the managed heap, checked; null when they are not a cache file.</summary>
    private static CachedLevels? Read(string path)
    {
        using var stream = InputFile.Open(path, MaxFileBytes);
        int length = (int)stream.Length;
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, length));
        try
        {
            var span = new Span<byte>(data, length);
            int read = stream.ReadAtLeast(span, length, throwOnEndOfStream: false);
            // Never more than was measured: a file that grows while it is read is not taken half-written.
            if (read != length || stream.ReadByte() >= 0) throw new InputFileException(path, "changed while it was read");
            var file = CachedLevels.Parse(data, length);
            if (file != null) data = null;
            return file;
        }
        finally
        {
            if (data != null) System.Runtime.InteropServices.NativeMemory.Free(data);
        }
    }

    // ---------------------------------------------------------------- reading ahead

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, CachedLevels> s_readAhead = new();
    private static Task? s_reading;

    /// <summary>
    /// Reads and checks every cache file of <paramref name="cacheDir"/> on a worker (while the window opens, say), so
    /// that the first frame only uploads them; each is taken once, and <see cref="ForgetReadAhead"/> drops the rest.
    /// </summary>
    /// <summary>How old a cache write's temporary file must be before it is taken as left behind by a process gone.</summary>
    private static readonly TimeSpan StaleTemp = TimeSpan.FromMinutes(10);

    public static void ReadAhead(string cacheDir)
    {
        var dir = Path.GetFullPath(cacheDir);
        s_reading = Task.Run(() =>
        {
            try
            {
                if (!Directory.Exists(dir)) return;
                foreach (var file in Directory.EnumerateFiles(dir))
                {
                    // A write cut short by the process ending leaves its temporary file; an old one is nobody's now.
                    if (file.EndsWith(".tmp", StringComparison.Ordinal))
                    {
                        if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemp) File.Delete(file);
                        continue;
                    }
                    if (!file.EndsWith(".mip", StringComparison.Ordinal) && !file.EndsWith(".font", StringComparison.Ordinal)) continue;
                    if (Read(file) is { } levels) s_readAhead[file] = levels;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
    }

    /// <summary>Drops what was read ahead and not taken (files of other versions, sprites not shown yet).</summary>
    public static void ForgetReadAhead()
    {
        s_reading?.Wait();
        s_reading = null;
        foreach (var e in s_readAhead) e.Value.Dispose();
        s_readAhead.Clear();
    }

    private static CachedLevels? TakeReadAhead(string path)
    {
        if (s_reading == null && s_readAhead.IsEmpty) return null;
        s_reading?.Wait();
        return s_readAhead.TryRemove(Path.GetFullPath(path), out var e) ? e : null;
    }

    internal const int HeaderBytes = 28;

    internal static bool ValidChain(int w, int h, int count, PixelFormat format, int size)
    {
        try
        {
            BoxChainSize(w, h, BytesPerPixel(format), out int expectCount, out int expectSize);
            return count == expectCount && size == expectSize;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    internal static uint MagicNumber => Magic;

    private static void BoxChainSize(int w, int h, int bpp, out int count, out int size)
    {
        count = size = 0;
        while (true)
        {
            size += w * h * bpp;
            count++;
            if (w == 1 && h == 1) return;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
    }

    /// <summary>Writes a cache file aside and moves it into place; a cache that cannot be written is only slower.</summary>
    public static void TryWrite(string path, byte[] levels, int w, int h, int count, PixelFormat format, byte[]? extra = null)
    {
        extra ??= Array.Empty<byte>();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var head = new byte[28];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), w);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), h);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), count);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(16), (int)format);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(20), levels.Length);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(24), extra.Length);
            string temp = path + "." + Environment.ProcessId + ".tmp";
            using (var f = File.Create(temp))
            {
                f.Write(head);
                f.Write(levels);
                f.Write(extra);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"UI: the texture cache {path} could not be written ({e.Message}).");
        }
    }
}

/// <summary>
/// A cache file's levels as read, held outside the managed heap so that they are given back as soon as they are
/// uploaded (the font's are ten megabytes, which a collected array would keep in the process until a full collection).
/// </summary>
internal sealed unsafe class CachedLevels : IDisposable
{
    private byte* _data;
    private readonly int _size;

    public int W { get; }
    public int H { get; }
    public int Count { get; }
    public PixelFormat Format { get; }
    public byte[] Extra { get; }

    private CachedLevels(byte* data, int w, int h, int count, PixelFormat format, int size, byte[] extra)
    {
        _data = data;
        W = w;
        H = h;
        Count = count;
        Format = format;
        _size = size;
        Extra = extra;
    }

    public ReadOnlySpan<byte> Levels => _data == null ? default : new ReadOnlySpan<byte>(_data + MipCache.HeaderBytes, _size);

    /// <summary>Takes the file's bytes (from NativeMemory) when they hold a whole, consistent cache file; null and not taken otherwise.</summary>
    internal static CachedLevels? Parse(byte* data, int length)
    {
        var head = new ReadOnlySpan<byte>(data, length);
        if (length < MipCache.HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(head) != MipCache.MagicNumber) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        var format = (PixelFormat)BinaryPrimitives.ReadInt32LittleEndian(head[16..]);
        int size = BinaryPrimitives.ReadInt32LittleEndian(head[20..]);
        int extraSize = BinaryPrimitives.ReadInt32LittleEndian(head[24..]);
        if (w <= 0 || h <= 0 || count <= 0 || size < 0 || extraSize < 0 || (long)MipCache.HeaderBytes + size + extraSize != length) return null;
        if (!MipCache.ValidChain(w, h, count, format, size)) return null;
        var extra = head.Slice(MipCache.HeaderBytes + size, extraSize).ToArray();
        return new CachedLevels(data, w, h, count, format, size, extra);
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~CachedLevels() => Free();

    private void Free()
    {
        var p = _data;
        _data = null;
        if (p != null) System.Runtime.InteropServices.NativeMemory.Free(p);
    }
}
