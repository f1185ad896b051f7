/*
 * Builds the board screen's widgets in code on first use, then reuses them for as long as that
 * component is alive. Opening it or picking a tab goes through Show, which asks OnlineGame for a
 * board and paints at once. The request is then polled: Update compares its state and the number
 * of waiting runs with what Refresh last painted, and repaints on a difference. RACE takes a
 * separate path, a callback that hands the fetched replay to the game session and may start the
 * run.
 */
using System.Globalization;

namespace Stiltway.Game.UI;

/// <summary>The board screen's own texts.</summary>
public static class BoardTexts
{
    public const string Title = "BOARD";
    public const string Stage = "STAGE";
    public const string Endless = "ENDLESS";
    public const string Daily = "DAILY";
    public const string Race = "RACE";
    public const string Loading = "loading…";
    public const string Offline = "offline";
    public const string Off = "online is off: turn it on in the settings";
    public const string Empty = "no runs on this board yet";
    public const string NotRanked = "you are not on this board yet";
    public const string You = "YOU";
    public const string GhostLoading = "fetching the ghost…";
    public const string GhostReady = "ghost ready: start the run to race it";
    public const string GhostMissing = "the ghost could not be fetched";
    public const string Waiting = "run(s) waiting to be sent";
}

/// <summary>
/// The board screen, over the start screen or the stage-cleared screen: the top ten of the current stage, of the
/// endless mode or of today's challenge, and the player's own rank; "offline" when the server cannot be reached.
/// RACE on an entry fetches its replay and drives it as the ghost of the next run on its track.
/// </summary>
public class BoardUI : Component
{
    /// <summary>
    /// Sizes the widget arrays and the loops that build and fill them; entries past the tenth are
    /// not drawn.
    /// </summary>
    public const int Rows = 10;

    private static readonly SessionSlot<BoardUI> s_instance = new();

    /// <summary>
    /// Null also when the slot still holds a component that is no longer alive, so Open then builds
    /// a new screen instead of touching the dead one.
    /// </summary>
    public static BoardUI? Instance => s_instance.ValueOrNull is { IsAlive: true } b ? b : null;

    public GameObject? panel;
    public Text? txtBoard;
    public Text? txtStatus;
    public Text? txtYou;
    public Text? txtWaiting;
    /// <summary>
    /// Filled by Build and indexed by Refresh without null checks, so Build has to finish before
    /// the first Show.
    /// </summary>
    public readonly Text[] rank = new Text[Rows], names = new Text[Rows], score = new Text[Rows], seconds = new Text[Rows];
    public readonly Button[] race = new Button[Rows];
    public readonly Image[] tabs = new Image[3];

    private BoardRequest? _request;
    /// <summary>
    /// State that Refresh last painted. Update compares it with the live request, which is how an
    /// answer arriving later reaches the screen.
    /// </summary>
    private BoardState _shownState = (BoardState)(-1);
    /// <summary>
    /// While set, replaces every other status text; the next Show clears it.
    /// </summary>
    private string? _ghostNote;
    private int _shownWaiting = -1;

    /// <summary>The board shown: "stage-N", "endless" or "daily-YYYY-MM-DD".</summary>
    public string Board { get; private set; } = "";

    public bool IsOpen => panel is { activeSelf: true };

    /// <summary>Opens the board screen on <paramref name="board"/>; made the first time, over everything else on the canvas.</summary>
    public static BoardUI Open(string board)
    {
        var ui = Instance ?? Build();
        ui.panel!.SetActive(true);
        ui.Show(board);
        return ui;
    }

    /// <summary>Back on the board screen closes it; false when it was not open.</summary>
    public static bool CloseIfOpen()
    {
        if (Instance is not { IsOpen: true } ui) return false;
        ui.OnClickClose();
        return true;
    }

    /// <summary>The board of <paramref name="stage"/> in the stage set being played: a shipped stage's, or the pack stage's.</summary>
    public static string StageBoard(int stage) =>
        PackPlay.Current is { Pack.Stages.Count: > 0 } pack ? OnlineGame.PackBoard(pack.Id, GameConfig.WrapStage(Math.Max(1, stage), pack.Pack.Stages.Count))
        : "stage-" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Uses the online game's day when there is one, otherwise the day DailyChallenge works out
    /// without it.
    /// </summary>
    public static string DailyBoard() => DailyChallenge.BoardOf(OnlineGame.Current?.Today ?? DailyChallenge.Today(null));

    public void OnClickClose() => panel?.SetActive(false);

    public void OnClickStageTab() => Show(StageBoard(GameData.Instance.CurStage));
    public void OnClickEndlessTab() => Show("endless");
    public void OnClickDailyTab() => Show(DailyBoard());

    public void Show(string board)
    {
        Board = board;
        _ghostNote = null;
        // With no OnlineGame a local request in the Off state stands in, so Refresh has a request
        // to read and shows the "online is off" text.
        _request = OnlineGame.Current?.RequestBoard(board) ?? new BoardRequest(board) { State = BoardState.Off };
        _shownState = (BoardState)(-1);
        if (txtBoard != null) txtBoard.text = Caption(board);
        for (int i = 0; i < tabs.Length; i++)
        {
            // Tab index for the board: 0 for a stage or a pack stage, 1 for "endless", 2 for
            // anything else. "pack-" boards light the STAGE tab because StageBoard returns them
            // while a pack is played.
            bool on = i == (board.StartsWith("stage-", StringComparison.Ordinal) || board.StartsWith("pack-", StringComparison.Ordinal) ? 0 : board == "endless" ? 1 : 2);
            tabs[i].sprite = Resources.LoadSprite(on ? "UI/btn_blue" : "UI/btn_gray");
        }
        Refresh();
    }

    /// <summary>"STAGE 3", "STAGE 2 · Long Bridges" (a pack's), "ENDLESS", "DAILY 2027-01-03".</summary>
    public static string Caption(string board) =>
        board.StartsWith("stage-", StringComparison.Ordinal) ? BoardTexts.Stage + " " + board["stage-".Length..]
        : board.StartsWith("pack-", StringComparison.Ordinal) ? BoardTexts.Stage + " " + board[(board.LastIndexOf('-') + 1)..]
            + (PackPlay.Current is { } p && board.StartsWith("pack-" + p.Id + "-", StringComparison.Ordinal) ? " · " + p.Pack.DisplayName : "")
        : board.StartsWith(DailyChallenge.BoardPrefix, StringComparison.Ordinal) ? BoardTexts.Daily + " " + board[DailyChallenge.BoardPrefix.Length..]
        : BoardTexts.Endless;

    protected override void Update()
    {
        // A closed screen is not repainted; reopening goes through Show, which catches up on
        // whatever changed meanwhile.
        if (!IsOpen || _request == null) return;
        int waiting = OnlineGame.Current?.Waiting ?? 0;
        if (_request.State != _shownState || waiting != _shownWaiting) Refresh();
    }

    private void Refresh()
    {
        var request = _request!;
        var state = request.State;
        _shownState = state;
        // The view is used only in the Shown state; in other states the entry list is empty and
        // the rows are blanked.
        var view = state == BoardState.Shown ? request.View : null;
        var entries = view?.Entries ?? [];
        // An endless run's track is its own: only a stage's and a day's entries can be raced.
        bool raceable = !Board.Equals("endless", StringComparison.Ordinal);
        // Writes all rows, not just the filled ones, so nothing stays from a longer board: with 4
        // entries, rows 4 to 9 get empty texts and no RACE button.
        for (int i = 0; i < Rows; i++)
        {
            bool has = i < entries.Count;
            var e = has ? entries[i] : null;
            rank[i].text = has ? "#" + e!.Rank.ToString(CultureInfo.InvariantCulture) : "";
            names[i].text = e?.Name ?? "";
            score[i].text = e?.Score.ToString(CultureInfo.InvariantCulture) ?? "";
            seconds[i].text = e != null ? e.Seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "";
            race[i].gameObject.SetActive(has && raceable && e!.Run.Length > 0);
        }
        string status = state switch
        {
            BoardState.Off => BoardTexts.Off,
            BoardState.Loading => BoardTexts.Loading,
            BoardState.Offline => BoardTexts.Offline,
            _ => entries.Count == 0 ? BoardTexts.Empty : "",
        };
        // Later assignments win: the state's text, then a reported problem unless online is off,
        // then the ghost note.
        if (OnlineGame.Current?.Problem is { } problem && state != BoardState.Off) status = problem;
        if (_ghostNote != null) status = _ghostNote;
        if (txtStatus != null) txtStatus.text = status;
        // No view leaves the line blank; a view without the player's own entry says they are not
        // ranked.
        if (txtYou != null)
            txtYou.text = view == null ? "" : view.You is { } you
                ? $"{BoardTexts.You}  #{you.Rank.ToString(CultureInfo.InvariantCulture)}   {you.Score.ToString(CultureInfo.InvariantCulture)}   {you.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s"
                : BoardTexts.NotRanked;
        int waiting = OnlineGame.Current?.Waiting ?? 0;
        // Recorded even when the text below stays hidden, otherwise Update would see a difference
        // and repaint every frame.
        _shownWaiting = waiting;
        if (txtWaiting != null) txtWaiting.text = waiting > 0 && state != BoardState.Off ? waiting.ToString(CultureInfo.InvariantCulture) + " " + BoardTexts.Waiting : "";
    }

    /// <summary>
    /// RACE on row <paramref name="row"/>: the entry's replay is fetched and kept as the ghost of the next run on its
    /// track; from the start screen that run starts at once.
    /// </summary>
    public void OnClickRace(int row)
    {
        if (_request?.View is not { } view || row >= view.Entries.Count || OnlineGame.Current is not { } online) return;
        var entry = view.Entries[row];
        // Copied now because a tab click can change Board before the replay arrives, and the run
        // to start depends on the board the entry came from.
        string board = Board;
        Note(BoardTexts.GhostLoading);
        online.RequestGhost(entry, replay =>
        {
            // The reply can come after this component is gone, so that is checked before any
            // widget is touched.
            if (!IsAlive) return;
            if (replay == null) { Note(BoardTexts.GhostMissing); return; }
            if (GameSession.CurrentOrNull is not { } session) return;
            // Set before the start calls below, so the ghost is already in the session when the
            // run begins.
            session.RaceGhost = replay;
            Note(BoardTexts.GhostReady);
            // Away from the start screen the ghost just stays in the session and the note tells
            // the player it is ready.
            if (MainUI.Instance.startUI is not { activeInHierarchy: true } || StartUI.Instance is not { } start) return;
            OnClickClose();
            // Starts only a run that matches the entry's board. For "stage-3" that means CurStage
            // is still 3; otherwise no run starts here and the ghost stays set.
            if (board.StartsWith(DailyChallenge.BoardPrefix, StringComparison.Ordinal)) start.OnClickDaily();
            else if (board == StageBoard(GameData.Instance.CurStage)) start.OnClickStart();
        });
    }

    private void Note(string text)
    {
        // Kept in the field as well as shown, so a Refresh caused by a changed waiting count does
        // not wipe it.
        _ghostNote = text;
        if (txtStatus != null) txtStatus.text = text;
    }

    private static BoardUI Build()
    {
        var canvas = MainUI.Instance.transform;
        var root = UiBuild.Node("BoardUI", canvas, 0, 0, 1080, 1920);
        var ui = root.AddComponent<BoardUI>();
        s_instance.Value = ui;
        // The component sits on the root and only this child is switched on and off, so closing
        // the screen leaves the component's own object active.
        var panel = UiBuild.Node("BoardPanel", root.transform, 0, 0, 1080, 1920);
        panel.AddComponent<FocusScope>();
        UiBuild.Backdrop(panel.transform, 0.7f);
        UiBuild.SolidPanel("Frame", panel.transform, 0, 0, 960, 1500, raycast: true);
        UiBuild.Label("Title", panel.transform, BoardTexts.Title, -60, 650, 600, 110, 84);
        UiBuild.Button("Close", panel.transform, "UI/btn_round", 390, 650, 110, 110, "", 0, ui.OnClickClose, "UI/icon_close");

        // The order here must match the tab index computed in Show. The buttons sit at x -290, 0
        // and 290.
        string[] tabNames = [BoardTexts.Stage, BoardTexts.Endless, BoardTexts.Daily];
        Action[] tabActions = [ui.OnClickStageTab, ui.OnClickEndlessTab, ui.OnClickDailyTab];
        for (int i = 0; i < 3; i++)
            ui.tabs[i] = UiBuild.Button("Tab" + i, panel.transform, "UI/btn_gray", (i - 1) * 290, 530, 270, 100, tabNames[i], 42, tabActions[i]).GetComponent<Image>()!;
        ui.txtBoard = UiBuild.Label("Board", panel.transform, "", 0, 440, 860, 70, 50, UiBuild.Gold);
        ui.txtStatus = UiBuild.Label("Status", panel.transform, "", 0, 375, 860, 56, 34);
        ui.txtStatus.shrinkToFit = true;

        for (int i = 0; i < Rows; i++)
        {
            // Rows step down by 82 with a height of 80, from y 300 for the first to -438 for the
            // tenth.
            float y = 300 - i * 82;
            var row = UiBuild.Node("Row" + i, panel.transform, 0, y, 900, 80);
            UiBuild.Image("Stripe", row.transform, null, 0, 0, 880, 74, UiBuild.Ink.WithAlpha(i % 2 == 0 ? 0.55f : 0.35f));
            ui.rank[i] = UiBuild.Label("Rank", row.transform, "", -370, 0, 120, 70, 40, UiBuild.Gold, TextAlign.Left);
            ui.names[i] = UiBuild.Label("Name", row.transform, "", -105, 0, 400, 70, 38, align: TextAlign.Left);
            ui.names[i].shrinkToFit = true;
            ui.score[i] = UiBuild.Label("Score", row.transform, "", 125, 0, 150, 70, 40, align: TextAlign.Right);
            ui.seconds[i] = UiBuild.Label("Seconds", row.transform, "", 250, 0, 110, 70, 30, Color.White.WithAlpha(0.8f), TextAlign.Right);
            // A copy per row: the lambda would otherwise capture the shared loop variable, and
            // each button would pass 10 after the loop ends.
            int index = i;
            ui.race[i] = UiBuild.Button("Race", row.transform, "UI/btn_orange", 385, 0, 130, 66, BoardTexts.Race, 30, () => ui.OnClickRace(index));
            // Hidden until Refresh finds an entry in this row that can be raced.
            ui.race[i].gameObject.SetActive(false);
        }
        ui.txtYou = UiBuild.Label("You", panel.transform, "", 0, -560, 860, 70, 44, UiBuild.Gold);
        ui.txtWaiting = UiBuild.Label("Waiting", panel.transform, "", 0, -640, 860, 50, 30, Color.White.WithAlpha(0.85f));
        // Open dereferences the panel right after Build, so it must be assigned before returning.
        ui.panel = panel;
        return ui;
    }
}
