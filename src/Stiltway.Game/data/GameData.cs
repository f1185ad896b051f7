namespace Stiltway.Game.Data;

/// <summary>The game's progress and settings: each property a view over one key of the preference store.</summary>
public class GameData : SingletonComponent<GameData>
{
    public int Gold { get => Prefs.GetInt("gold", 0); set => Prefs.SetInt("gold", value); }
    public int StartGame { get => Prefs.GetInt("StartGame", 0); set => Prefs.SetInt("StartGame", value); }
    public int wuxian { get => Prefs.GetInt("wuxian", 0); set => Prefs.SetInt("wuxian", value); }
    public int shisu { get => Prefs.GetInt("shisu", 0); set => Prefs.SetInt("shisu", value); }
    public int score { get => Prefs.GetInt("score", 0); set => Prefs.SetInt("score", value); }
    public int Highscore { get => Prefs.GetInt("Highscore", 0); set => Prefs.SetInt("Highscore", value); }
    public int CurStage { get => Prefs.GetInt("cur_stage", 1); set => Prefs.SetInt("cur_stage", value); }
    public int muteMusic { get => Prefs.GetInt("muteMusic", 0); set => Prefs.SetInt("muteMusic", value); }
    public int muteSound { get => Prefs.GetInt("muteSound", 0); set => Prefs.SetInt("muteSound", value); }
    public int muteShake { get => Prefs.GetInt("muteShake", 0); set => Prefs.SetInt("muteShake", value); }

    /// <summary>Every setter already writes through; this only asks the store to flush.</summary>
    public void SaveData() => Prefs.Save();

    /// <summary>The ten keys, for reports.</summary>
    public static readonly string[] Keys = { "gold", "StartGame", "wuxian", "shisu", "score", "Highscore", "cur_stage", "muteMusic", "muteSound", "muteShake" };
}
