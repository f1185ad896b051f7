namespace Stiltway.Game.Data;

/// <summary>The game's progress and settings: each property a view over one key of the preference store.</summary>
/// <remarks>
/// Each key is declared once in <see cref="Saved"/>, with what it reads while absent and the least value it may hold;
/// the properties, <see cref="Schema"/> and <see cref="Keys"/> all read those declarations. Values out of range never
/// reach the game: the store repairs stored ones when it opens (<see cref="Schema"/>), the getters hold what a direct
/// write to the store left behind, the setters hold what they are given, and sums saturate instead of wrapping.
/// </remarks>
public class GameData : SingletonComponent<GameData>
{
    /// <summary>The saved keys: name, value while absent, least value (none where any number is fine).</summary>
    public static class Saved
    {
        public static readonly PrefInt Gold = new("gold", 0, Min: 0);
        public static readonly PrefInt StartGame = new("StartGame", 0);
        public static readonly PrefInt Wuxian = new("wuxian", 0);
        public static readonly PrefInt Shisu = new("shisu", 0);
        public static readonly PrefInt Score = new("score", 0, Min: 0);
        public static readonly PrefInt Highscore = new("Highscore", 0, Min: 0);
        public static readonly PrefInt CurStage = new("cur_stage", 1, Min: 1);
        public static readonly PrefInt MuteMusic = new("muteMusic", 0);
        public static readonly PrefInt MuteSound = new("muteSound", 0);
        public static readonly PrefInt MuteShake = new("muteShake", 0);
        public static readonly PrefInt ClearedStage = new("cleared_stage", 0, Min: 0);
        /// <summary>The music's and the sound effects' volumes in percent, 0 to <see cref="FullVolume"/>, beside the mutes.</summary>
        public static readonly PrefInt MusicVolume = new("musicVolume", FullVolume, Min: 0);
        public static readonly PrefInt SoundVolume = new("soundVolume", FullVolume, Min: 0);
        public static readonly PrefInt EndlessBest = new("endless_best", 0, Min: 0);
    }

    public const int FullVolume = 100;

    public int musicVolume { get => Volume(Saved.MusicVolume); set => Write(Saved.MusicVolume, Math.Min(FullVolume, value)); }
    public int soundVolume { get => Volume(Saved.SoundVolume); set => Write(Saved.SoundVolume, Math.Min(FullVolume, value)); }

    /// <summary>A saved volume, held within 0 to <see cref="FullVolume"/>; readable before the scene's objects exist.</summary>
    public static int Volume(PrefInt key) => Math.Min(FullVolume, Read(key));

    public int Gold { get => Read(Saved.Gold); set => Write(Saved.Gold, value); }
    public int StartGame { get => Read(Saved.StartGame); set => Write(Saved.StartGame, value); }
    public int wuxian { get => Read(Saved.Wuxian); set => Write(Saved.Wuxian, value); }
    public int shisu { get => Read(Saved.Shisu); set => Write(Saved.Shisu, value); }
    public int score { get => Read(Saved.Score); set => Write(Saved.Score, value); }
    public int Highscore { get => Read(Saved.Highscore); set => Write(Saved.Highscore, value); }
    public int CurStage { get => ReadProgress(Saved.CurStage); set => WriteProgress(Saved.CurStage, value); }
    public int muteMusic { get => Read(Saved.MuteMusic); set => Write(Saved.MuteMusic, value); }
    public int muteSound { get => Read(Saved.MuteSound); set => Write(Saved.MuteSound, value); }
    public int muteShake { get => Read(Saved.MuteShake); set => Write(Saved.MuteShake, value); }

    /// <summary>
    /// The normal stage whose end plant was reached and that the next-stage action has not yet left; 0 when none.
    /// Kept so that quitting on the stage-cleared screen does not replay the stage at the next launch.
    /// </summary>
    public int ClearedStage { get => ReadProgress(Saved.ClearedStage); set => WriteProgress(Saved.ClearedStage, value); }

    /// <summary>
    /// The best score of an endless run, taken at its game-over. Unlike <see cref="Highscore"/>, which normal stages'
    /// points also raise, only endless runs reach it; a save from before it existed starts it at 0.
    /// </summary>
    public int EndlessBest { get => Read(Saved.EndlessBest); set => Write(Saved.EndlessBest, value); }

    private static int Read(PrefInt key) => key.AtLeastMin(Prefs.GetInt(key.Key, key.Default));

    private static void Write(PrefInt key, int value) => Prefs.SetInt(key.Key, key.AtLeastMin(value));

    // A pack's stages keep their own progress beside the shipped stages' (see PackPlay.KeyOf).
    private static int ReadProgress(PrefInt key) => key.AtLeastMin(Prefs.GetInt(PackPlay.KeyOf(key.Key), key.Default));

    private static void WriteProgress(PrefInt key, int value) => Prefs.SetInt(PackPlay.KeyOf(key.Key), key.AtLeastMin(value));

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

    /// <summary>What each key reads while absent and the least value it may hold; the store repairs the rest at open.</summary>
    public static readonly PrefInt[] Schema =
    [
        Saved.Gold, Saved.StartGame, Saved.Wuxian, Saved.Shisu, Saved.Score, Saved.Highscore, Saved.CurStage,
        Saved.MuteMusic, Saved.MuteSound, Saved.MuteShake, Saved.ClearedStage, Saved.MusicVolume, Saved.SoundVolume,
        Saved.EndlessBest,
    ];

    /// <summary>The saved keys, for reports, in the order of <see cref="Schema"/>.</summary>
    public static readonly string[] Keys = Array.ConvertAll(Schema, p => p.Key);
}
