namespace Stiltway.Game.Data;

/// <summary>The game's progress and settings: each property a view over one key of the preference store.</summary>
/// <remarks>
/// Values out of range never reach the game: the store repairs stored ones when it opens (<see cref="Schema"/>),
/// the getters hold what a direct write to the store left behind, and sums saturate instead of wrapping.
/// </remarks>
public class GameData : SingletonComponent<GameData>
{
    public int Gold { get => Math.Max(0, Prefs.GetInt("gold", 0)); set => Prefs.SetInt("gold", Math.Max(0, value)); }
    public int StartGame { get => Prefs.GetInt("StartGame", 0); set => Prefs.SetInt("StartGame", value); }
    public int wuxian { get => Prefs.GetInt("wuxian", 0); set => Prefs.SetInt("wuxian", value); }
    public int shisu { get => Prefs.GetInt("shisu", 0); set => Prefs.SetInt("shisu", value); }
    public int score { get => Math.Max(0, Prefs.GetInt("score", 0)); set => Prefs.SetInt("score", Math.Max(0, value)); }
    public int Highscore { get => Math.Max(0, Prefs.GetInt("Highscore", 0)); set => Prefs.SetInt("Highscore", Math.Max(0, value)); }
    public int CurStage { get => Math.Max(1, Prefs.GetInt("cur_stage", 1)); set => Prefs.SetInt("cur_stage", Math.Max(1, value)); }
    public int muteMusic { get => Prefs.GetInt("muteMusic", 0); set => Prefs.SetInt("muteMusic", value); }
    public int muteSound { get => Prefs.GetInt("muteSound", 0); set => Prefs.SetInt("muteSound", value); }
    public int muteShake { get => Prefs.GetInt("muteShake", 0); set => Prefs.SetInt("muteShake", value); }

    /// <summary>
    /// The normal stage whose end plant was reached and that the next-stage action has not yet left; 0 when none.
    /// Kept so that quitting on the stage-cleared screen does not replay the stage at the next launch.
    /// </summary>
    public int ClearedStage { get => Math.Max(0, Prefs.GetInt("cleared_stage", 0)); set => Prefs.SetInt("cleared_stage", Math.Max(0, value)); }

    /// <summary>Every setter already writes through; this only asks the store to flush.</summary>
    public void SaveData() => Prefs.Save();

    /// <summary>Adds gold (a pickup, a bonus), held at <see cref="int.MaxValue"/>.</summary>
    public void AddGold(int amount) => Gold = SaturatingAdd(Gold, amount);

    /// <summary>Adds points to <see cref="score"/>, held at <see cref="int.MaxValue"/>.</summary>
    public void AddScore(int points) => score = SaturatingAdd(score, points);

    /// <summary>
    /// The next-stage action on the saved data: the stage after <see cref="CurStage"/>, past the last level
    /// <c>CurStage mod levels + 1</c> (so the last wraps to 1), and no cleared stage pending.
    /// </summary>
    public void AdvanceStage(int levelCount)
    {
        CurStage = NextStage(CurStage, levelCount);
        // Cleared second: a stop between the two writes leaves a cleared stage that is no longer current,
        // which the next launch simply drops.
        ClearedStage = 0;
    }

    /// <summary>The stage after <paramref name="stage"/> with <paramref name="levelCount"/> levels; never overflows.</summary>
    public static int NextStage(int stage, int levelCount)
    {
        int n = SaturatingAdd(stage, 1);
        if (levelCount > 0 && n > levelCount) n = stage % levelCount + 1;
        return n;
    }

    /// <summary>a + b, held at the ends of the 32-bit range instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The saved keys, for reports.</summary>
    public static readonly string[] Keys = { "gold", "StartGame", "wuxian", "shisu", "score", "Highscore", "cur_stage", "muteMusic", "muteSound", "muteShake", "cleared_stage" };

    /// <summary>What each key reads while absent and the least value it may hold; the store repairs the rest at open.</summary>
    public static readonly PrefInt[] Schema =
    {
        new("gold", 0, Min: 0),
        new("StartGame", 0),
        new("wuxian", 0),
        new("shisu", 0),
        new("score", 0, Min: 0),
        new("Highscore", 0, Min: 0),
        new("cur_stage", 1, Min: 1),
        new("muteMusic", 0),
        new("muteSound", 0),
        new("muteShake", 0),
        new("cleared_stage", 0, Min: 0),
    };
}
