using System.Numerics;

namespace Stiltway.Engine;

/// <summary>An object template: builds a fresh copy of its object tree on each instantiation.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;
    public string Path { get; }

    public Template(string path, Func<GameObject> build)
    {
        Path = path;
        _build = build;
    }

    internal GameObject Build() => _build();
}

/// <summary>An image by resource path; the host loads its pixels from the file when it draws it.</summary>
public sealed class Sprite
{
    public string Path { get; }
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    public Sprite(string path, string filePath, int width, int height)
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public override string ToString() => Path;
}

/// <summary>A sound by resource path; the audio backend loads its samples from the file.</summary>
public sealed class AudioClip
{
    public string Path { get; }
    public string FilePath { get; }
    public float Length { get; }

    public AudioClip(string path, string filePath, float length)
    {
        Path = path;
        FilePath = filePath;
        Length = length;
    }

    public override string ToString() => Path;
}

/// <summary>
/// Assets by resource path: templates registered in code, and text, sprites and audio clips read from the
/// assets folder. A missing resource gives null; a missing or unreadable sprite or sound is also logged, once per
/// path. The headers of images and sounds are checked here, within the file's size, so that what reaches the
/// host's decoders is well formed. One store per session.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Template> _templates = new();
    private readonly Dictionary<string, string?> _texts = new();
    private readonly Dictionary<string, Sprite?> _sprites = new();
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private readonly Dictionary<string, Task<object?>> _prefetched = new();
    private string? _root;

    /// <summary>The assets folder: <see cref="DefaultRoot"/> unless set.</summary>
    public string AssetsRoot
    {
        get => _root ??= DefaultRoot();
        set { _root = value; ClearFileCaches(); }
    }

    /// <summary>$STILTWAY_ASSETS, else "assets" beside the program, else the nearest one above the working directory.</summary>
    public static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("STILTWAY_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        // Inside a macOS application bundle the executable is in Contents/MacOS and the assets in Contents/Resources.
        var bundled = System.IO.Path.GetFullPath(System.IO.Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
        if (Directory.Exists(bundled)) return bundled;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, "assets");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "config"))) return candidate;
        }
        return beside;
    }

    public void ClearFileCaches()
    {
        lock (_texts) { _toldNoRoot = false; _texts.Clear(); _textProblems.Clear(); _sprites.Clear(); _clips.Clear(); _prefetched.Clear(); }
    }

    /// <summary>
    /// Starts reading the text asset at <paramref name="path"/> and making something of it (parsing it) on a worker,
    /// so that the work overlaps the rest of loading; <see cref="TakePrefetched"/> hands the result over, once.
    /// </summary>
    public void Prefetch(string path, Func<string?, object?> make)
    {
        lock (_texts)
        {
            if (_prefetched.ContainsKey(path)) return;
            _prefetched[path] = Task.Run(() => make(LoadText(path)));
        }
    }

    /// <summary>
    /// What <see cref="Prefetch"/> made of the asset, waiting for it if need be (its exception is thrown here), and
    /// forgets it; null when the asset was not prefetched, or was taken already.
    /// </summary>
    public object? TakePrefetched(string path)
    {
        Task<object?>? task;
        lock (_texts)
        {
            if (!_prefetched.Remove(path, out task)) return null;
        }
        return task.GetAwaiter().GetResult();
    }

    public void RegisterTemplate(string path, Func<GameObject> build) => _templates[path] = new Template(path, build);
    public bool UnregisterTemplate(string path) => _templates.Remove(path);
    public Template? LoadTemplate(string path) => _templates.TryGetValue(path, out var t) ? t : null;
    public IEnumerable<string> TemplatePaths => _templates.Keys;

    /// <summary>Text of "path.json", "path.txt" or "path" under the assets folder.</summary>
    public string? LoadText(string path)
    {
        lock (_texts)
        {
            if (_texts.TryGetValue(path, out var cached)) return cached;
            string? text = null;
            foreach (var ext in s_textExtensions)
            {
                var file = FileFor(path + ext);
                if (file == null || !InputFile.Exists(file)) continue;
                try { text = InputFile.ReadText(file, MaxTextBytes); }
                catch (InputFileException e) { _textProblems[path] = e.Reason; }
                break;
            }
            _texts[path] = text;
            return text;
        }
    }

    private static readonly string[] s_textExtensions = { ".json", ".txt", "" };

    /// <summary>The largest text asset read (the shipped level file is under 100 KB).</summary>
    public const int MaxTextBytes = 8 << 20;

    private readonly Dictionary<string, string> _textProblems = new();

    /// <summary>Why the text asset could not be read when it is there but unusable (a device, a pipe, too large), else null.</summary>
    public string? TextProblem(string path)
    {
        lock (_texts)
        {
            LoadText(path);
            return _textProblems.GetValueOrDefault(path);
        }
    }

    /// <summary>The file behind a text asset, for messages that name it.</summary>
    public string TextFilePath(string path)
    {
        foreach (var ext in s_textExtensions)
        {
            var file = FileFor(path + ext);
            if (file != null && InputFile.Exists(file)) return file;
        }
        return System.IO.Path.Combine(AssetsRoot, path + ".json");
    }

    public Sprite? LoadSprite(string path)
    {
        lock (_texts)
        {
            if (_sprites.TryGetValue(path, out var cached)) return cached;
            Sprite? sprite = null;
            var file = FileFor(path + ".png");
            if (file == null || !File.Exists(file)) MissingFile($"Sprite '{path}' is missing ({file ?? path + ".png"}); drawn without it.");
            else if (MediaHeaders.ReadPng(file, out int w, out int h) is { } problem) Log.Warn($"Sprite '{path}' skipped: {file} {problem}.");
            else sprite = new Sprite(path, file, w, h);
            _sprites[path] = sprite;
            return sprite;
        }
    }

    public AudioClip? LoadAudioClip(string path)
    {
        lock (_texts)
        {
            if (_clips.TryGetValue(path, out var cached)) return cached;
            AudioClip? clip = null;
            var file = FileFor(path + ".wav");
            if (file == null || !File.Exists(file)) MissingFile($"Sound '{path}' is missing ({file ?? path + ".wav"}); it plays silent.");
            else if (MediaHeaders.ReadWav(file, out float seconds) is { } problem) Log.Warn($"Sound '{path}' skipped: {file} {problem}.");
            else clip = new AudioClip(path, file, seconds);
            _clips[path] = clip;
            return clip;
        }
    }

    private bool _toldNoRoot;

    // Without the assets folder every picture and sound is missing: one line says so, not one for each.
    private void MissingFile(string line)
    {
        if (Directory.Exists(AssetsRoot)) Log.Warn(line);
        else if (!_toldNoRoot)
        {
            _toldNoRoot = true;
            Log.Warn($"The assets folder {System.IO.Path.GetFullPath(AssetsRoot)} is missing; the game runs without its pictures and sounds.");
        }
    }

    /// <summary>Resolves a resource path inside the assets folder; paths that climb out of it resolve to nothing.</summary>
    private string? FileFor(string relative)
    {
        if (relative.Length == 0) return null;
        var root = System.IO.Path.GetFullPath(AssetsRoot);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        return full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>The current session's assets.</summary>
public static class Resources
{
    private static ResourceStore Store => Session.Current.Resources;

    public static string AssetsRoot { get => Store.AssetsRoot; set => Store.AssetsRoot = value; }
    public static void ClearFileCaches() => Store.ClearFileCaches();
    public static void RegisterTemplate(string path, Func<GameObject> build) => Store.RegisterTemplate(path, build);
    public static bool UnregisterTemplate(string path) => Store.UnregisterTemplate(path);
    public static Template? LoadTemplate(string path) => Store.LoadTemplate(path);
    public static IEnumerable<string> TemplatePaths => Store.TemplatePaths;
    public static string? LoadText(string path) => Store.LoadText(path);
    public static void Prefetch(string path, Func<string?, object?> make) => Store.Prefetch(path, make);
    public static object? TakePrefetched(string path) => Store.TakePrefetched(path);
    public static string TextFilePath(string path) => Store.TextFilePath(path);
    public static string? TextProblem(string path) => Store.TextProblem(path);
    public static Sprite? LoadSprite(string path) => Store.LoadSprite(path);
    public static AudioClip? LoadAudioClip(string path) => Store.LoadAudioClip(path);
}

/// <summary>Helpers for placing copies of templates.</summary>
public static class TemplateExtensions
{
    public static GameObject Instantiate(this Template template, Transform? parent = null) => World.Current.Instantiate(template, parent);
    public static GameObject Instantiate(this Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);
}
