using System.Globalization;
using System.Text.Json.Nodes;

namespace Stiltway.Server;

/// <summary>
/// The boards a run can go on: "stage-N" for a shipped stage, "endless", "daily-YYYY-MM-DD" for a day's challenge and
/// "pack-ID-N" for stage N of a stage pack the server keeps (ID its <see cref="StagePack.Id"/>).
/// </summary>
public sealed class Boards(int stageCount, Func<DateOnly, int>? dailySeed)
{
    public const string Endless = "endless";
    public const string DailyPrefix = "daily-";
    public const string StagePrefix = "stage-";
    public const string PackPrefix = "pack-";

    public int StageCount { get; } = stageCount;

    /// <summary>The day's seed, or null when this build has no daily challenge.</summary>
    public Func<DateOnly, int>? DailySeed { get; } = dailySeed;

    /// <summary>The stages the game ships: its level file's count.</summary>
    public static int ShippedStageCount()
    {
        var text = new ResourceStore().LoadText(GameConfig.LevelPath);
        return text != null && JsonNode.Parse(text)?["levels"] is JsonArray levels ? levels.Count : 0;
    }

    /// <summary>The game's own daily seed, so that the server plays the same rule as every player's game.</summary>
    public static Func<DateOnly, int> GameDailySeed() => DailyChallenge.SeedOf;

    public static bool TryDaily(string board, out DateOnly date)
    {
        date = default;
        return board.StartsWith(DailyPrefix, StringComparison.Ordinal) && board.Length == DailyPrefix.Length + 10
            && DateOnly.TryParseExact(board.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    /// <summary>Reads "pack-ID-N": ID sixteen lower-case hex digits, N a stage number written plainly.</summary>
    public static bool TryPack(string? board, out string id, out int stage)
    {
        id = "";
        stage = 0;
        if (board == null || !board.StartsWith(PackPrefix, StringComparison.Ordinal) || board.Length < PackPrefix.Length + 18) return false;
        var hex = board.AsSpan(PackPrefix.Length, 16);
        if (board[PackPrefix.Length + 16] != '-' || !IsPackId(hex)) return false;
        var n = board.AsSpan(PackPrefix.Length + 17);
        if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out stage) || stage < 1 || n[0] == '0') return false;
        id = hex.ToString();
        return true;
    }

    public static bool IsPackId(ReadOnlySpan<char> id)
    {
        if (id.Length != 16) return false;
        foreach (char c in id)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    public static string PackOf(string id, int stage) => PackPrefix + id + "-" + stage.ToString(CultureInfo.InvariantCulture);

    public static string DailyOf(DateOnly date) => DailyPrefix + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="board"/> names a board this server keeps.</summary>
    public bool Exists(string board)
    {
        if (board == Endless) return true;
        if (TryDaily(board, out _)) return DailySeed != null;
        return board.StartsWith(StagePrefix, StringComparison.Ordinal)
            && int.TryParse(board.AsSpan(StagePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            && n >= 1 && n <= StageCount && board == StagePrefix + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The seeds a day's attempt runs on: the first run of a session seeded with the day's seed. The track of an
    /// endless run follows from its segment and first-stage seeds alone.
    /// </summary>
    public static RunSeeds DailySeeds(int seed) => RunSeeds.Derive(seed, 0);

    /// <summary>
    /// The board a replay goes on, from the replay itself and the board the player asked for (only a daily one can
    /// be asked for; the rest follows from the run); or why it cannot go on any.
    /// </summary>
    /// <param name="pack">The pack a "pack-…" board names, as the server keeps it; null when it keeps none by that id.</param>
    public (string? Board, string? Problem) BoardOf(RunReplay replay, string? asked, DateOnly today, StagePack? pack = null)
    {
        if (string.IsNullOrEmpty(asked) || asked == Endless || asked.StartsWith(StagePrefix, StringComparison.Ordinal))
        {
            string own = replay.Endless ? Endless : StagePrefix + replay.Stage.ToString(CultureInfo.InvariantCulture);
            if (!string.IsNullOrEmpty(asked) && asked != own) return (null, $"is a run of {own}, not {asked}");
            if (!replay.Endless && replay.Stage > StageCount) return (null, $"names stage {replay.Stage}; the game ships {StageCount}");
            return (own, null);
        }
        if (asked.StartsWith(PackPrefix, StringComparison.Ordinal))
        {
            if (!TryPack(asked, out string id, out int n)) return (null, $"names no board ({asked})");
            if (pack == null) return (null, $"is for pack {id}, which this server does not keep (PUT /api/v1/packs/{id} first)");
            if (replay.Endless) return (null, "a pack's board takes stage runs, not endless ones");
            if (n > pack.Stages.Count) return (null, $"names stage {n} of pack {id}, which has {pack.Stages.Count}");
            int driven = GameConfig.WrapStage(replay.Stage, pack.Stages.Count);
            if (driven != n) return (null, $"is a run of stage {driven} of the pack, not of stage {n}");
            if (replay.LevelHash != pack.Stages[n - 1].LevelHash) return (null, $"was not driven on stage {n} of pack {id}");
            return (asked, null);
        }
        if (!TryDaily(asked, out var date)) return (null, $"names no board ({asked})");
        if (DailySeed is not { } seedOf) return (null, "this server has no daily challenge");
        if (date > today.AddDays(1)) return (null, $"is for {asked}, a day not yet begun");
        if (!replay.Endless) return (null, "a daily challenge is an endless run");
        var want = DailySeeds(seedOf(date));
        if (replay.Seeds.Segments != want.Segments || replay.Seeds.FirstStage != want.FirstStage)
            return (null, $"was not driven on the track of {asked}");
        return (asked, null);
    }
}
