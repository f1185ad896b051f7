using System.Globalization;

namespace Stiltway.Game.UI;

/// <summary>The start screen's texts of the daily challenge and the board.</summary>
public static class DailyTexts
{
    public const string Button = "DAILY";
    public const string Best = "BEST";
    public const string NotPlayed = "no best yet";
    public const string Board = "BOARD";
}

/// <summary>The start screen: stage number, best endless score, and the normal and endless starts.</summary>
public class StartUI : Component
{
    private static readonly SessionSlot<StartUI> s_instance = new();

    public static StartUI? Instance
    {
        get => s_instance.ValueOrNull;
        private set => s_instance.Value = value;
    }

    public Text? txtLevel;
    /// <summary>Name of the current stage's world, under the stage number.</summary>
    public Text? txtWorld;
    public Text? wujingscore;
    public GameObject? stage;
    public GameObject? level;
    public GameObject? scoreNode;

    private int _shownHighscore = int.MinValue;
    // The stage's difficulty, a row of pips under the stage number: lit up to the stage's count.
    private Image[]? _pips;
    private int _pipsStage;

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive || Instance.gameObject.World != gameObject.World) Instance = this;
        else Log.Error("Multiple instances of StartUI detected!");
    }

    /// <summary>"WATCH LAST RUN": plays the newest run's replay in the window; shown once a run has been kept.</summary>
    public Button? watchButton;
    /// <summary>"LAB": the level lab, where players make stages.</summary>
    public Button? labButton;
    /// <summary>Which stages START plays: the shipped ones or a pack's; shown while <c>levels/</c> holds a pack.</summary>
    public Button? packButton;

    protected override void Start()
    {
        if (_pips == null && txtLevel?.transform.parent is { } badge)
        {
            _pips = new Image[LevelStats.MaxPips];
            for (int i = 0; i < _pips.Length; i++)
                _pips[i] = UiBuild.Image("Pip" + i, badge, null, (i - (_pips.Length - 1) / 2f) * 34f, -58f, 22, 22);
            ShowPips();
        }
        // The lab opens in the window, which can switch to its screen (a headless game has none to offer); above
        // the board's button, in the right-hand column.
        if (labButton == null && stage != null && GameSession.CurrentOrNull is { CanWatch: true })
            labButton = UiBuild.Button("Lab", transform, "UI/btn_round", 420, -640, 160, 160, Lab.LabTexts.Button, 44, Lab.LabEntry.Ask);
        if (packButton == null && stage != null) packButton = PackRow.Build(transform, OnClickPack);
        if (watchButton != null || stage == null) return;
        // Bottom centre, in the row of the shop button, clear of the vehicle.
        watchButton = UiBuild.Button("WatchLast", transform, "UI/btn_blue", 0, -820, 600, 140, "@start.watch_last", 42, OnClickWatchLast, "UI/icon_play");
        ShowWatch();
        // Beside ENDLESS, in its row (the vehicle sits below the high score): today's challenge and the best attempt
        // at it; the board in the shop's row.
        dailyButton = UiBuild.Button("Daily", transform, "UI/btn_green", 215, -150, 410, 150, "", 0, OnClickDaily);
        UiBuild.Label("Caption", dailyButton.transform, DailyTexts.Button, 0, 24, 370, 80, 62);
        txtDaily = UiBuild.Label("Best", dailyButton.transform, "", 0, -38, 370, 44, 24, Color.White);
        txtDaily.shrinkToFit = true;
        boardButton = UiBuild.Button("Board", transform, "UI/btn_round", 420, -820, 160, 160, DailyTexts.Board, 34, OnClickBoard);
        ShowDaily();
    }

    public Button? dailyButton;
    public Button? boardButton;
    /// <summary>Today's date and the best attempt at its challenge, under the daily button.</summary>
    public Text? txtDaily;

    private int _shownAttempts;

    private void ShowDaily()
    {
        if (txtDaily == null) return;
        _shownAttempts = OnlineGame.Current?.AttemptsNoted ?? 0;
        var today = OnlineGame.Current?.Today ?? DailyChallenge.Today(null);
        string best = DailyChallenge.BestOf(today) is int b ? DailyTexts.Best + " " + b.ToString(CultureInfo.InvariantCulture) : DailyTexts.NotPlayed;
        txtDaily.text = DailyChallenge.DateText(today) + " · " + best;
    }

    /// <summary>Today's challenge: an endless run whose track the date fixes.</summary>
    public void OnClickDaily()
    {
        OnlineGame.Current?.AskDaily();
        OnClickStartWuxian();
    }

    public void OnClickBoard() => BoardUI.Open(BoardUI.StageBoard(GameData.Instance.CurStage));

    public void OnShowUI()
    {
        if (txtLevel != null) txtLevel.text = GameData.Instance.CurStage.ToString(CultureInfo.InvariantCulture);
        ShowPips();
        if (txtWorld != null) txtWorld.text = Worlds.Of(GameData.Instance.CurStage).Name.ToUpperInvariant();
        ShowWatch();
        PackRow.Show(packButton);
        ShowDaily();
    }

    public void OnClickPack()
    {
        _pipsStage = 0;
        PackRow.Cycle();
    }

    private void ShowPips()
    {
        int cur = GameData.Instance.CurStage;
        if (_pips == null || cur == _pipsStage) return;
        int lit = 0;
        var config = GameConfig.Instance;
        try
        {
            // Stage numbers past the last wrap as the builder wraps them.
            int count = config.GetLevelCount();
            if (count > 0 && cur >= 1 && config.GetLevelBlockList(GameConfig.WrapStage(cur, count)) is { } blocks) lit = LevelStats.Of(blocks).Pips;
        }
        catch (InvalidDataException) { }  // no levels: the builder names that; the row stays dark
        // Read again next time while the levels are not loaded yet.
        _pipsStage = lit > 0 ? cur : 0;
        for (int i = 0; i < _pips.Length; i++)
        {
            _pips[i].gameObject.SetActive(lit > 0);
            _pips[i].color = i < lit ? UiBuild.Gold : UiBuild.Ink.WithAlpha(0.55f);
        }
    }

    private void ShowWatch() => watchButton?.gameObject.SetActive(WatchOffered());

    private static bool WatchOffered() => GameSession.CurrentOrNull is { CanWatch: true, HasRunReplay: { } has } && has();

    public void OnClickWatchLast() => GameSession.CurrentOrNull?.AskToWatch(thisRun: false);

    public void OnClickStart()
    {
        GameSession.CurrentOrNull?.OnRunStarting(false);
        MainUI.Instance.ShowGame();
        GameData.Instance.wuxian = 0;
        PlayerControl.Instance.Go();
        stage?.SetActive(true);
        level?.SetActive(true);
        scoreNode?.SetActive(false);
    }

    public void OnClickStartWuxian()
    {
        GameSession.CurrentOrNull?.OnRunStarting(true);
        scoreNode?.SetActive(true);
        MainUI.Instance.ShowGame();
        GameLogic.Instance.CleanStage();
        int first = StageNumber.ONE;
        // The segments to come find their pieces made: an endless run then builds no object while it lasts.
        GameLogic.Instance.ReserveSegments(PlayerControl.StageNumber.Numbers.Prepend(first));
        GameLogic.Instance.BuildStage(first);
        PlayerControl.Instance.Go();
        GameData.Instance.wuxian = 1;
        stage?.SetActive(false);
        GameData.Instance.score = 0;
        level?.SetActive(false);
        GameData.Instance.StartGame = 0;
    }

    protected override void Update()
    {
        // The run that led back here is kept a step after the screen shows: the button comes with it.
        if (watchButton is { gameObject.activeSelf: false } && WatchOffered()) watchButton.gameObject.SetActive(true);
        // A daily attempt is kept a step after the screen shows, like the run's replay.
        if (OnlineGame.Current is { } online && online.AttemptsNoted != _shownAttempts) ShowDaily();
        var data = GameData.Instance;
        int best = Math.Max(data.Highscore, data.score);
        data.Highscore = best;
        if (wujingscore != null && best != _shownHighscore)
        {
            _shownHighscore = best;
            wujingscore.text = best.ToString(CultureInfo.InvariantCulture);
        }
    }
}
