namespace Stiltway.Game.Packs;

/// <summary>A pack read from the folder: its file and what it holds.</summary>
public sealed record PackEntry(string Path, StagePack Pack)
{
    public string FileName => System.IO.Path.GetFileName(Path);
    /// <inheritdoc cref="StagePack.Id"/>
    public string Id { get; } = Pack.Id;
}

/// <summary>
/// The data folder's <c>levels/</c>: the stage packs made here or brought in. Every pack in it is read with the limits
/// and rules of <see cref="StagePack.Parse"/>; one that is refused is one line naming the file and the reason, and the
/// others still load. Nothing is written anywhere but directly in this folder, under a name made by
/// <see cref="PackText.FileNameFor"/>.
/// </summary>
public sealed class PackStore
{
    public const string FolderName = "levels", Extension = ".stwpack";

    private readonly List<PackEntry> _packs = new();
    private readonly List<string> _refusals = new();

    public string Folder { get; }

    public PackStore(string dataDir) => Folder = Path.GetFullPath(Path.Combine(dataDir, FolderName));

    /// <summary>The packs of the last <see cref="Load"/>, in file-name order.</summary>
    public IReadOnlyList<PackEntry> Packs => _packs;

    /// <summary>One line per pack the last <see cref="Load"/> refused (each also logged as a warning).</summary>
    public IReadOnlyList<string> Refusals => _refusals;

    /// <summary>The pack whose <see cref="StagePack.Id"/> is <paramref name="id"/>, among those loaded.</summary>
    public PackEntry? Find(string id) => _packs.Find(p => p.Id == id);

    /// <summary>Reads every <c>*.stwpack</c> in the folder (none when there is no folder).</summary>
    public IReadOnlyList<PackEntry> Load()
    {
        _packs.Clear();
        _refusals.Clear();
        if (!Directory.Exists(Folder)) return _packs;
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + Extension, SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"Packs: {Folder} cannot be listed ({e.Message}).");
            return _packs;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (_packs.Count >= PackLimits.MaxPacks)
            {
                Refuse($"Packs: {file} is left out: at most {PackLimits.MaxPacks} packs are listed.");
                continue;
            }
            StagePack pack;
            try { pack = StagePack.ReadFile(file); }
            catch (PackFormatException e)
            {
                Refuse($"Packs: refused {e.Message}.");
                continue;
            }
            if (Find(pack.Id) is { } same)
            {
                Refuse($"Packs: refused {file}: it holds the same stages as {same.FileName}.");
                continue;
            }
            _packs.Add(new PackEntry(file, pack));
        }
        return _packs;
    }

    private void Refuse(string line)
    {
        _refusals.Add(line);
        Log.Warn(line);
    }

    /// <summary>Saves the pack as a draft as it stands (no proof or clear needed); returns its path.</summary>
    /// <param name="fileName">The file to save over (only its name is used, cleaned); null names it after the pack.</param>
    public string SaveDraft(StagePack pack, string? fileName = null)
    {
        pack.Draft = true;
        return Write(pack, fileName);
    }

    /// <summary>
    /// Saves the pack as finished, the file to share. Every stage needs the driver's cleared proof and its maker's
    /// clear; <see cref="PackFormatException"/> says which one lacks it.
    /// </summary>
    public string Export(StagePack pack, string? fileName = null)
    {
        if (pack.ExportProblem() is { } problem) throw new PackFormatException(pack.DisplayName, "cannot be exported: " + problem);
        pack.Draft = false;
        return Write(pack, fileName);
    }

    /// <summary>
    /// Brings a finished pack file into the folder: read under the limits, every stage checked, its proof run again by
    /// <paramref name="prove"/> (the driver, headless, by default) and refused unless every stage clears. A pack whose
    /// stages are here already is not copied again. <see cref="PackFormatException"/> says why one is refused.
    /// </summary>
    public PackEntry Import(string source, Func<PackStage, PackProof>? prove = null)
    {
        var pack = StagePack.ReadFile(source);
        if (pack.Draft) throw new PackFormatException(source, "is a draft; only a finished pack can be imported");
        if (pack.ExportProblem() is { } problem) throw new PackFormatException(source, problem);
        prove ??= PackProver.Prove;
        for (int i = 0; i < pack.Stages.Count; i++)
        {
            var proof = prove(pack.Stages[i]);
            if (!proof.Cleared)
                throw new PackFormatException(source, $"stage {i + 1} cannot be cleared: the driver got {proof.BlocksPassed} blocks in");
            pack.Stages[i].Proof = proof;
        }
        Load();
        if (Find(pack.Id) is { } here) return here;
        string name = PackText.FileNameFor(pack.Name);
        string stem = name[..^Extension.Length];
        for (int n = 2; File.Exists(Path.Combine(Folder, name)); n++) name = $"{stem}-{n}{Extension}";
        string path = Write(pack, name);
        var entry = new PackEntry(path, pack);
        _packs.Add(entry);
        return entry;
    }

    private string Write(StagePack pack, string? fileName)
    {
        string name = PackText.FileNameFor(fileName == null ? pack.Name : Path.GetFileNameWithoutExtension(Path.GetFileName(fileName.Replace('\\', '/'))));
        if (File.Exists(Folder) || new DirectoryInfo(Folder).LinkTarget != null)
            throw new IOException($"{Folder} is not a folder of the game's own; packs are not written through it");
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name);
        // The name is cleaned above; this holds even if cleaning ever let a separator through.
        if (Path.GetDirectoryName(Path.GetFullPath(path)) != Folder) throw new IOException($"{name} is not a name in {Folder}");
        FileTools.WriteAtomically(path, pack.ToBytes());
        return path;
    }
}
