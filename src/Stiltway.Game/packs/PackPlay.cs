namespace Stiltway.Game.Packs;

/// <summary>
/// Which stages the session plays: the shipped ones, or a pack's from <c>levels/</c>. A pack's progress (current
/// and cleared stage) and best clears are kept under keys of its own, made from its <see cref="StagePack.Id"/>; the
/// shipped stages' keys stay as they are and are only read while no pack is chosen. The choice is saved, so the
/// next launch opens on the same set.
/// </summary>
public static class PackPlay
{
    /// <summary>The chosen pack's id, or absent (the shipped stages). Not a run's input: a run's replay carries its level hash.</summary>
    public const string SavedKey = "level_pack";

    private sealed class State
    {
        public PackStore? Store;
        public PackEntry? Current;
        public bool Ready;
        // The current pack's keys, made once: progress is read every frame on some screens.
        public readonly Dictionary<string, string> Keys = new();
    }

    private static readonly SessionSlot<State> s_state = new(() => new State());

    /// <summary>The pack being played, or null for the shipped stages.</summary>
    public static PackEntry? Current => s_state.ValueOrNull is { } s ? Ready(s).Current : null;

    /// <summary>The packs of the data folder (read on first use); null in a session without one (a playback).</summary>
    public static PackStore? Store => s_state.ValueOrNull is { } s ? Ready(s).Store : null;

    /// <summary>A saved key of progress, <paramref name="shippedKey"/> itself while the shipped stages are played.</summary>
    public static string KeyOf(string shippedKey)
    {
        if (s_state.ValueOrNull is not { } s || Ready(s).Current is not { } p) return shippedKey;
        if (!s.Keys.TryGetValue(shippedKey, out var key)) s.Keys[shippedKey] = key = shippedKey + "@" + p.Id;
        return key;
    }

    /// <summary>The chosen pack's levels as a level file, or null for the shipped stages.</summary>
    public static string? LevelsJson() => Current?.Pack.LevelsJson();

    /// <summary>Plays <paramref name="pack"/>'s stages in this session without saving the choice (the proof, tests).</summary>
    public static void Use(StagePack pack)
    {
        var s = s_state.Value!;
        s.Ready = true;
        s.Current = new PackEntry("", pack);
        s.Keys.Clear();
    }

    /// <summary>Chooses a pack of the folder (null: the shipped stages) and saves the choice; the caller rebuilds the stage.</summary>
    public static void Select(PackEntry? entry)
    {
        var s = Ready(s_state.Value!);
        s.Current = entry;
        s.Keys.Clear();
        if (entry == null) Prefs.DeleteKey(SavedKey);
        else Prefs.SetString(SavedKey, entry.Id);
    }

    /// <summary>The set after the current one: the shipped stages, then each pack in file order, then around again.</summary>
    public static PackEntry? Next()
    {
        var packs = Store?.Packs;
        if (packs == null || packs.Count == 0) return null;
        int at = Current is { } c ? IndexOf(packs, c.Id) : -1;
        return at + 1 < packs.Count ? packs[at + 1] : null;
    }

    /// <summary>
    /// The pack among <paramref name="packs"/> that holds the stage <paramref name="replay"/> was driven on (its stage
    /// number, wrapped as the builder wraps it, has the replay's level hash), or null. An endless run is the shipped stages'.
    /// </summary>
    public static PackEntry? PackOf(RunReplay replay, IEnumerable<PackEntry>? packs)
    {
        if (replay.Endless || packs == null || replay.Stage < 1) return null;
        foreach (var p in packs)
        {
            var stages = p.Pack.Stages;
            if (stages.Count > 0 && stages[GameConfig.WrapStage(replay.Stage, stages.Count) - 1].LevelHash == replay.LevelHash) return p;
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<PackEntry> packs, string id)
    {
        for (int i = 0; i < packs.Count; i++)
            if (packs[i].Id == id) return i;
        return -1;
    }

    // The folder is read once, when the stages are first asked for after the session has its data folder; a session
    // without one (a playback) has no packs.
    private static State Ready(State s)
    {
        if (s.Ready) return s;
        if (GameSession.CurrentOrNull?.DataDir is not { } dir) return s;
        s.Ready = true;
        s.Store = new PackStore(dir);
        s.Store.Load();
        string id = Prefs.GetString(SavedKey, "");
        if (id.Length == 0) return s;
        s.Current = s.Store.Find(id);
        if (s.Current == null) Log.Warn($"Packs: the pack chosen last ({PackText.ForDisplay(id, 16)}) is no longer in {s.Store.Folder}; playing the shipped stages.");
        return s;
    }
}
