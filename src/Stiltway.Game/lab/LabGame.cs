using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Lab;

/// <summary>What a key, a pad button or a click asks of the lab.</summary>
public enum LabCommand
{
    Left, Right, First, Last, Place, Replace, Delete, MoveBack, MoveOn, Up, Down, ValueUp, ValueDown,
    Mark, Copy, Paste, Undo, Redo, TestPlay, Save, Export, NextKind, PreviousKind,
}

/// <summary>
/// The level lab as the window runs it: a world of its own holding only the lab's screen, the stage being edited and
/// its proof. The window's loop hands it the keys (<see cref="Do"/>) and plays a test-play when it asks for one
/// (<see cref="PlayRequest"/>), coming back to it as it was.
/// </summary>
public sealed class LabGame : IWindowGame, IDisposable
{
    public Session Session { get; }
    public World World => Session.World;
    public LabStage Stage { get; }
    public LabProof Proof { get; }
    /// <summary>Where the drives and test-plays keep their games' folders.</summary>
    public string WorkDir { get; }

    public LabKind Kind { get; private set; } = LabKind.Straight;
    private readonly Dictionary<LabKind, float> _values = new();
    public float KindValue => _values.TryGetValue(Kind, out var v) ? v : LabKinds.Parameter(Kind)?.Start ?? 0;

    /// <summary>The block a test-play should start from; the loop clears it when it plays.</summary>
    public int? PlayRequest { get; set; }
    /// <summary>The player left the lab (Esc).</summary>
    public bool LeaveRequested { get; private set; }
    /// <summary>How the last test-play ended, shown until the next edit.</summary>
    public string? PlayNote { get; private set; }
    public string? SaveNote { get; private set; }
    /// <summary>The stage version the maker has cleared from its first block by hand, and that run's replay file.</summary>
    public int? MakerClearedVersion { get; private set; }
    public string? MakerReplay { get; private set; }

    /// <summary>Where the stage is saved as a draft and exported, as a pack of the data folder's store.</summary>
    public LabPack? Pack { get; set; }

    private readonly LabScreen _screen;

    public LabGame(IEnumerable<LabBlock>? blocks, string workDir)
    {
        WorkDir = workDir;
        Directory.CreateDirectory(workDir);
        Stage = new LabStage(blocks);
        Proof = new LabProof(workDir);
        Session = new Session();
        using var scope = Session.Enter();
        var canvas = new GameObject("Canvas") { layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().size = new Vector2(1080, 1920);
        _screen = canvas.AddComponent<LabScreen>();
        _screen.Lab = this;
        Proof.Submit(Stage);
    }

    /// <summary>Reads a level file (its first level) or returns a fresh stage; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static List<LabBlock> ReadLevelFile(string path)
    {
        string text = InputFile.ReadText(path, ResourceStore.MaxTextBytes);
        JsonNode? doc;
        try { doc = JsonInput.Parse(text, path); }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"does not parse: {e.Message}"); }
        if (doc is JsonObject o && o["levels"] is JsonArray levels)
        {
            if (levels.Count == 0) throw new InvalidDataException("holds no level");
            return LabStage.FromLevel(levels[0]);
        }
        return LabStage.FromLevel(doc);
    }

    /// <summary>The palette's choice, by its place (number keys, a click).</summary>
    public void Choose(LabKind kind) => Kind = kind;

    public void Do(LabCommand c)
    {
        var s = Stage;
        int before = s.Version;
        switch (c)
        {
            case LabCommand.Left: s.MoveCursor(-1); break;
            case LabCommand.Right: s.MoveCursor(1); break;
            case LabCommand.First: s.MoveCursorTo(0); break;
            case LabCommand.Last: s.MoveCursorTo(s.Count - 1); break;
            case LabCommand.Place: s.Insert(Kind, KindValue); break;
            case LabCommand.Replace: s.Replace(Kind, KindValue); break;
            case LabCommand.Delete: s.Delete(); break;
            case LabCommand.MoveBack: s.Move(-1); break;
            case LabCommand.MoveOn: s.Move(1); break;
            case LabCommand.Up: s.Adjust(1); break;
            case LabCommand.Down: s.Adjust(-1); break;
            case LabCommand.ValueUp: Step(1); break;
            case LabCommand.ValueDown: Step(-1); break;
            case LabCommand.Mark: s.ToggleMark(); break;
            case LabCommand.Copy: s.Copy(); break;
            case LabCommand.Paste: s.Paste(); break;
            case LabCommand.Undo: s.Undo(); break;
            case LabCommand.Redo: s.Redo(); break;
            case LabCommand.TestPlay: if (s.Count > 0) PlayRequest = s.Cursor; break;
            case LabCommand.Save: Save(export: false); break;
            case LabCommand.Export: Save(export: true); break;
            case LabCommand.NextKind: Kind = LabKinds.All[((int)Kind + 1) % LabKinds.All.Length]; break;
            case LabCommand.PreviousKind: Kind = LabKinds.All[((int)Kind + LabKinds.All.Length - 1) % LabKinds.All.Length]; break;
        }
        if (s.Version != before && c is not (LabCommand.Left or LabCommand.Right or LabCommand.First or LabCommand.Last))
        {
            PlayNote = null;
            SaveNote = null;
        }
        _screen.Refresh();
    }

    private void Step(int by)
    {
        if (LabKinds.Parameter(Kind) is not { } p) return;
        _values[Kind] = LabKinds.Clamp(Kind, KindValue + by * p.Step);
    }

    private void Save(bool export)
    {
        try
        {
            SaveNote = Pack == null ? "no pack to save into" : export ? Pack.Export(this) : Pack.SaveDraft(this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or PackFormatException)
        {
            SaveNote = "not saved: " + e.Message;
        }
    }

    /// <summary>A line for the maker under the palette, until the next edit.</summary>
    public void ShowNote(string note)
    {
        SaveNote = note;
        _screen.Refresh();
    }

    /// <summary>A test-play ended: what happened, said where the maker comes back to.</summary>
    public void TestPlayed(int from, LabOutcome? outcome, string? replay = null)
    {
        SaveNote = null;
        PlayNote = outcome is { } o ? $"test-play from block {from + 1}: {o.Describe()}" : $"test-play from block {from + 1}: left";
        if (from == 0 && outcome is { Cleared: true })
        {
            MakerClearedVersion = Stage.Version;
            MakerReplay = replay;
        }
        _screen.Refresh();
    }

    /// <summary>Whether the maker's own clear is of the stage as it stands (any edit since asks for another).</summary>
    public bool MakerCleared => MakerClearedVersion is int v && _contentVersion <= v;

    /// <summary>The version at which the blocks last changed (cursor moves aside): the proof's report of it is current.</summary>
    public int ContentVersion => _contentVersion;
    private int _contentVersion;
    private int _seenVersion = -1;
    private System.Collections.Immutable.ImmutableList<LabBlock>? _seenBlocks;

    // ------------------------------------------------------------------ the window

    public void Step(float dt, Action? render)
    {
        using var scope = Session.EnterIfNeeded();
        if (Stage.Version != _seenVersion)
        {
            _seenVersion = Stage.Version;
            // A cursor move changes the version but not the stage: only a change of blocks asks for a new proof.
            if (_seenBlocks != Stage.Blocks)
            {
                _seenBlocks = Stage.Blocks;
                _contentVersion = Stage.Version;
                Proof.Submit(Stage);
            }
        }
        World.Step(dt, render);
    }

    public bool Paused => false;
    public void StepPaused(Action? render)
    {
        using var scope = Session.EnterIfNeeded();
        World.StepPaused(render);
    }
    public bool TakesInput => true;
    public bool IsPlayback => false;

    public bool Back()
    {
        if (Stage.Mark != null) { Stage.ToggleMark(); _screen.Refresh(); return true; }
        LeaveRequested = true;
        return true;
    }

    public void FocusLost() { }
    public bool QuitRequested => false;
    // No key is the press in the lab: every key is an edit.
    public int PressKey => 0;
    public bool WaitingForKey => false;
    public void KeyChosen(int code, string name) { }
    public void NoteActivation(Component control) { }

    public void Dispose()
    {
        Proof.Dispose();
        try { Directory.Delete(WorkDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
