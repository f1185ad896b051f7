/*
 * Replays a recorded list of draws through raylib and reports its cost in time and memory. The
 * window is opened before Dump.Load, because loading uploads each mesh and needs the live GL
 * context. The loop then picks a Frame by index, installs its view and projection, and issues its
 * DrawItems, which point into the dump's mesh array. One material and shader serve the whole run,
 * so colour is the only per-draw material state. Totals are divided by the measured frame count
 * once the loop ends, and PeakRssKb is read while the window is still open.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The simplest program that draws what the game's frames drew: the meshes and matrices of a frame dump (written by
// bench/GameFrame), one Lambert light, 540x960 with the game's window flags, vsync off, no sky, no UI, no shadows.
// The game's scene is coloured by its vertices and has no textures of its own, so neither has this. Prints
// "ms_per_frame X", the wall time per frame after the warm-up, cycling through the dumped frames, then
// "cpu_ms_per_frame X" (all threads) and "peak_rss_kb X" (VmHWM after the last frame).
//   SceneReference DUMP [--frames N] [--warmup W] [--screenshot FILE]
if (args.Length < 1) { Console.Error.WriteLine("usage: SceneReference DUMP [--frames N] [--warmup W] [--screenshot FILE]"); return 2; }
// Options are read as name and value pairs after the dump path, with later pairs overwriting
// defaults; a trailing name without a value is ignored.
var opt = new Dictionary<string, string> { ["--frames"] = "300", ["--warmup"] = "240" };
for (int i = 1; i + 1 < args.Length; i += 2) opt[args[i]] = args[i + 1];
int frames = int.Parse(opt["--frames"], CultureInfo.InvariantCulture);
int warmup = int.Parse(opt["--warmup"], CultureInfo.InvariantCulture);
opt.TryGetValue("--screenshot", out var shot);

// The attribute and uniform names here and in the fragment shader are raylib's defaults, which it
// looks up by name when loading a shader; a renamed one would no longer be filled by DrawMesh.
const string vs = """
    #version 330
    in vec3 vertexPosition;
    in vec3 vertexNormal;
    in vec4 vertexColor;
    uniform mat4 mvp;
    uniform mat4 matNormal;
    out vec3 vNormal;
    out vec4 vColor;
    void main() { vNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz; vColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """;
const string fs = """
    #version 330
    in vec3 vNormal;
    in vec4 vColor;
    uniform vec4 colDiffuse;
    out vec4 finalColor;
    void main() { finalColor = vec4(vColor.rgb * colDiffuse.rgb * max(dot(normalize(vNormal), vec3(-0.35, 0.8, -0.45)), 0.2), 1.0); }
    """;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "scene reference");
Raylib.SetTargetFPS(0);
var dump = Dump.Load(args[0]);
var shader = Raylib.LoadShaderFromMemory(vs, fs);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;

long t0 = 0;
var cpu0 = TimeSpan.Zero;
for (int f = 0; f < warmup + frames; f++)
{
    // Both clocks start before frame number warmup is drawn: with the defaults, frames 240 to 539
    // are timed.
    if (f == warmup) { t0 = Stopwatch.GetTimestamp(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; }
    var frame = dump.Frames[f % dump.Frames.Length];
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(200, 220, 240, 255));
    // Flushes anything batched under the old matrices before they are replaced; the flush after
    // the draws does the same before they are restored.
    Rlgl.DrawRenderBatchActive();
    Rlgl.MatrixMode(MatrixMode.Projection);
    Rlgl.PushMatrix();
    // Transposing moves a translation from the fourth row, where System.Numerics keeps it, to the
    // fourth column, where raylib expects it. View and model matrices need the same.
    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
    Rlgl.MatrixMode(MatrixMode.ModelView);
    Rlgl.LoadIdentity();
    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
    Rlgl.EnableDepthTest();
    Rlgl.EnableBackfaceCulling();
    Rlgl.SetCullFace(0); // the game's front faces are clockwise
    foreach (var d in frame.Draws)
    {
        // The map colour is shared by the whole material, so it is set before each DrawMesh, which
        // passes it to the shader as colDiffuse.
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color; }
        Raylib.DrawMesh(dump.Meshes[d.Mesh], material, Matrix4x4.Transpose(d.Model));
    }
    Rlgl.DrawRenderBatchActive();
    Rlgl.SetCullFace(1);
    Rlgl.MatrixMode(MatrixMode.Projection);
    Rlgl.PopMatrix();
    Rlgl.MatrixMode(MatrixMode.ModelView);
    Rlgl.LoadIdentity();
    Rlgl.DisableDepthTest();
    // Captured before EndDrawing, which swaps the buffers, so the image holds the frame just
    // drawn.
    if (shot != null && f == warmup + frames - 1)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
}
double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
// Processor time sums over threads, so this can exceed the wall time per frame.
double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms_per_frame {ms:F3} (cpu {cpuMs:F3} on all threads)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu_ms_per_frame {cpuMs:F3}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak_rss_kb {PeakRssKb()}"));
Raylib.CloseWindow();
return 0;

// Takes the number between the six-character "VmHWM:" prefix and the kB suffix; returns -1 when
// the file can't be read or has no such line.
static long PeakRssKb()
{
    try
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
    }
    catch (IOException) { }
    return -1;
}

internal readonly record struct DrawItem(int Mesh, Matrix4x4 Model, Color Color);
internal sealed record Frame(Matrix4x4 View, Matrix4x4 Projection, DrawItem[] Draws);

/// <summary>A frame dump read back: its meshes uploaded (expanded without indices past 65,535 vertices), its frames.</summary>
internal sealed unsafe class Dump
{
    public Mesh[] Meshes = Array.Empty<Mesh>();
    public Frame[] Frames = Array.Empty<Frame>();

    /// <summary>
    /// Reads strictly in file order, each array's length coming before its contents; the tag and
    /// version are checked before any count is trusted for an allocation.
    /// </summary>
    public static Dump Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "SWFD" || r.ReadInt32() != 1) throw new InvalidDataException($"{path} is not a frame dump");
        var d = new Dump { Meshes = new Mesh[r.ReadInt32()] };
        for (int m = 0; m < d.Meshes.Length; m++)
        {
            int n = r.ReadInt32();
            var pos = new float[n * 3];
            var nor = new float[n * 3];
            for (int i = 0; i < pos.Length; i++) pos[i] = r.ReadSingle();
            for (int i = 0; i < nor.Length; i++) nor[i] = r.ReadSingle();
            var col = new uint[n];
            for (int i = 0; i < n; i++) col[i] = r.ReadUInt32();
            var tri = new int[r.ReadInt32()];
            for (int i = 0; i < tri.Length; i++) tri[i] = r.ReadInt32();
            d.Meshes[m] = Upload(pos, nor, col, tri);
        }
        d.Frames = new Frame[r.ReadInt32()];
        for (int f = 0; f < d.Frames.Length; f++)
        {
            var view = ReadMatrix(r);
            var proj = ReadMatrix(r);
            var draws = new DrawItem[r.ReadInt32()];
            for (int i = 0; i < draws.Length; i++)
            {
                int mesh = r.ReadInt32();
                var model = ReadMatrix(r);
                uint c = r.ReadUInt32();
                // The lowest byte is red and the highest alpha: 0xFF0000C8 gives red 200, green 0,
                // blue 0, alpha 255.
                draws[i] = new DrawItem(mesh, model, new Color((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24)));
            }
            d.Frames[f] = new Frame(view, proj, draws);
        }
        return d;
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        Span<float> v = stackalloc float[16];
        for (int i = 0; i < 16; i++) v[i] = r.ReadSingle();
        return new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
    }

    private static Mesh Upload(float[] pos, float[] nor, uint[] col, int[] tri)
    {
        // Mesh indices are 16-bit. With 70,000 vertices and 300,000 indices, the mesh becomes
        // 300,000 vertices in triangle order and Indices stays null, so raylib draws it unindexed.
        bool expand = pos.Length / 3 > ushort.MaxValue;
        int count = expand ? tri.Length : pos.Length / 3;
        var mesh = new Mesh { VertexCount = count, TriangleCount = tri.Length / 3 };
        // raylib frees these when the mesh is unloaded, so they come from its allocator.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 12));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 12));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int s = expand ? tri[i] : i;
            for (int k = 0; k < 3; k++) { mesh.Vertices[i * 3 + k] = pos[s * 3 + k]; mesh.Normals[i * 3 + k] = nor[s * 3 + k]; }
            ((uint*)mesh.Colors)[i] = col[s];
        }
        if (!expand)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(tri.Length * 2));
            for (int i = 0; i < tri.Length; i++) mesh.Indices[i] = (ushort)tri[i];
        }
        // Passed by ref because the upload writes the GL buffer ids into the struct, which must
        // happen before it is returned by value; false asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
