namespace Stiltway.Game.Lab;

/// <summary>
/// The lab's stage in a stage pack: saved as a draft at any time, exported once the driver's proof of the stage as it
/// stands has cleared it and its maker has cleared it by hand from its first block (that run's replay goes in the pack).
/// </summary>
public sealed class LabPack(PackStore store)
{
    public PackStore Store => store;
    public string Name { get; set; } = "My stage";
    public string Author { get; set; } = "";
    /// <summary>The pack file in the store this stage was opened from or last saved to (its name only).</summary>
    public string? FileName { get; set; }

    /// <summary>The stage of a pack file, or of a level file (its first level); throws with the reason.</summary>
    public static List<LabBlock> Read(string path, out StagePack? pack)
    {
        pack = null;
        if (path.EndsWith(PackStore.Extension, StringComparison.OrdinalIgnoreCase))
        {
            pack = StagePack.ReadFile(path);
            if (pack.Stages.Count == 0) throw new InvalidDataException("holds no stage");
            return LabStage.FromLevel(pack.Stages[0].Level);
        }
        return LabGame.ReadLevelFile(path);
    }

    /// <summary>The pack as it would be written now: the stage, its proof when it is of this version, the maker's clear when it is.</summary>
    public StagePack Make(LabGame lab)
    {
        var pack = new StagePack { Name = Name, Author = Author };
        var stage = new PackStage(LabStage.Level(lab.Stage.Blocks));
        if (lab.Proof.Latest is { Driver: { Cleared: true } d } r && r.Version == lab.ContentVersion)
            stage.Proof = new PackProof(true, r.Figures.Blocks, (int)Math.Round(d.Seconds * 60));
        if (lab.MakerCleared && lab.MakerReplay is { } replay && File.Exists(replay)) stage.Clear = File.ReadAllBytes(replay);
        pack.Stages.Add(stage);
        return pack;
    }

    /// <summary>A new stage's file: named after the pack, never over another pack's file.</summary>
    private string OwnFileName()
    {
        if (FileName != null) return FileName;
        string name = PackText.FileNameFor(Name);
        string stem = name[..^PackStore.Extension.Length];
        for (int n = 2; File.Exists(Path.Combine(store.Folder, name)); n++) name = $"{stem}-{n}{PackStore.Extension}";
        return FileName = name;
    }

    public string SaveDraft(LabGame lab)
    {
        string path = store.SaveDraft(Make(lab), OwnFileName());
        FileName = Path.GetFileName(path);
        return "saved as a draft: " + FileName;
    }

    /// <summary>Writes the finished pack, or says what it still needs (the proof, the maker's clear).</summary>
    public string Export(LabGame lab)
    {
        var pack = Make(lab);
        if (pack.ExportProblem() is { } problem) return "not exported: " + problem;
        try
        {
            string path = store.Export(pack, OwnFileName());
            FileName = Path.GetFileName(path);
            return "exported: " + FileName + " (share this file)";
        }
        catch (PackFormatException e)
        {
            return "not exported: " + e.Reason;
        }
    }
}
