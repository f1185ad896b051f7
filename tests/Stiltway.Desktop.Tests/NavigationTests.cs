/*
 * Drives a whole game without a window through the same entry points a player's input reaches:
 * Runner.Back for Esc, UiFocus for the arrow keys and Enter, and the pointer or a button's click
 * for the rest. Each test puts the game on a screen, acts, and then reads the panels' active
 * flags, the runner's pause and quit flags and the focus order. The fixture's game and the one
 * UiFocus over its world are shared by the helpers, so the steps within a test build on each other
 * and their order matters.
 */
namespace Stiltway.Desktop.Tests;

/// <summary>
/// Back, pause and the keyboard focus through the real game's UI, headless: what Esc does on each screen, that a
/// paused frame moves nothing, and the order the arrow keys walk each screen's buttons in.
/// </summary>
public sealed class NavigationTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly UiFocus _focus;

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts from a fresh game that has
    /// already run for a second and shows its start screen.
    /// </summary>
    public NavigationTests()
    {
        _f.Seconds(1f);
        _focus = new UiFocus(_f.World);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// These look the objects up at each use instead of keeping them, and the null-forgiving marks
    /// mean a missing panel fails the test at that point.
    /// </summary>
    private MainUI Main => MainUI.Instance;
    private PauseUI Pause => Main.pauseUI!;
    private SetupUI Setup => Main.setupUI!.GetComponent<SetupUI>()!;

    /// <summary>
    /// Collect fills the list with what can take the focus now, so the names show both which
    /// controls are reachable and their order.
    /// </summary>
    private string[] Order()
    {
        var list = new List<Component>();
        _focus.Collect(list);
        return list.Select(c => c.gameObject.name).ToArray();
    }

    /// <summary>
    /// Taps Start and waits up to ten seconds of game time for the player to run, failing here if
    /// it does not. The further half second puts the run well under way before a test pauses or
    /// ends it.
    /// </summary>
    private void StartRun()
    {
        _f.Tap(_f.Refs.StartButton);
        Assert.True(_f.Until(() => _f.Player.IsRunning, 10f));
        _f.Seconds(0.5f);
    }

    [Fact]
    public void Back_on_the_start_screen_asks_before_quitting_and_back_again_keeps_the_game()
    {
        Assert.True(_f.Runner.Back());
        Assert.True(Pause.IsAsking);
        Assert.Equal(new[] { "No", "Yes" }, Order());
        Assert.Equal("No", _focus.Focused!.gameObject.name);   // the safe answer has the focus
        Assert.True(_f.Runner.Back());
        Assert.False(Pause.IsAsking);
        Assert.False(_f.Runner.QuitRequested);

        // The question was closed by the second Back, so it is opened afresh here, with the focus
        // on No again.
        _f.Runner.Back();
        _focus.Move(FocusDirection.Right);                       // shows the ring on No
        _focus.Move(FocusDirection.Right);
        Assert.Equal("Yes", _focus.Focused!.gameObject.name);
        _focus.Activate();
        Assert.True(_f.Runner.QuitRequested);
    }

    [Fact]
    public void Back_closes_the_open_panel_before_anything_else()
    {
        _f.Refs.ShopButton.SimulateClick();
        Assert.True(MyShopPanel.Instance.shopPanel!.activeSelf);
        Assert.True(_f.Runner.Back());
        Assert.False(MyShopPanel.Instance.shopPanel!.activeSelf);
        Assert.False(Pause.IsAsking);

        _f.Refs.SetupButton.SimulateClick();
        Assert.True(Setup.IsPanelOpen);
        // Puts the panel into its wait for a key, a state inside the open panel; Back must undo
        // that inner state first, so closing the panel takes two presses.
        Setup.OnClickPressKey();
        Assert.True(_f.Runner.Back());                            // first the wait for a key
        Assert.True(Setup.IsPanelOpen);
        Assert.False(Setup.WaitingForKey);
        Assert.True(_f.Runner.Back());
        Assert.False(Setup.IsPanelOpen);
        Assert.True(Main.startUI!.activeSelf);
    }

    [Fact]
    public void A_paused_run_stands_still_and_resumes_from_the_same_frame()
    {
        StartRun();
        Assert.True(_f.Runner.Back());
        Assert.True(_f.Runner.Paused);
        Assert.True(Pause.pausePanel!.activeSelf);
        var world = _f.World;
        // The frame count, clock and position are taken after the pause and compared exactly, with
        // no tolerance: 120 paused steps must leave all three untouched, even by a rounding error.
        int frame = world.Time.FrameCount;
        double clock = world.Time.Time;
        var at = _f.Player.transform.position;
        for (int i = 0; i < 120; i++) _f.Runner.StepOrPaused(GameRunner.FixedFrame);
        Assert.Equal(frame, world.Time.FrameCount);
        Assert.Equal(clock, world.Time.Time);
        Assert.Equal(at, _f.Player.transform.position);
        Assert.Equal(new[] { "Resume", "Settings", "QuitToStart", "QuitGame" }, Order());

        // Resume through the UI as a click would reach it while paused.
        _f.World.Pointer.Position = UiQueries.CanvasToScreen(UiFocus.Centre(_focus.Focused!), _f.World.Pointer.ScreenSize);
        // Press and release go in separate steps, so the paused UI sees the button down in one and
        // up in the next. The release step still counts as paused: it lifts the pause but leaves
        // the frame count where it was, and the step after it adds exactly one.
        _f.World.Pointer.Press();
        _f.Runner.StepOrPaused(GameRunner.FixedFrame);
        _f.World.Pointer.Release();
        _f.Runner.StepOrPaused(GameRunner.FixedFrame);
        Assert.False(_f.Runner.Paused);
        Assert.Equal(frame, world.Time.FrameCount);
        _f.Runner.StepOrPaused(GameRunner.FixedFrame);
        Assert.Equal(frame + 1, world.Time.FrameCount);
        Assert.True(_f.Player.IsRunning);
        Assert.NotEqual(at, _f.Player.transform.position);
    }

    /// <summary>
    /// Settings can be opened from the pause as well as from the start screen, and Back must return
    /// to whichever opened it. Here the pause panel gives way to the settings and comes back, with
    /// the run paused throughout.
    /// </summary>
    [Fact]
    public void Settings_over_the_pause_come_back_to_the_pause_and_quit_to_start_gives_the_run_up()
    {
        StartRun();
        _f.Runner.PauseRun();
        Pause.OnClickSettings();
        Assert.True(Setup.IsPanelOpen);
        Assert.False(Pause.pausePanel!.activeSelf);
        // The button that opens the settings is hidden while they lie over the pause, so the
        // panel's Close comes first in the focus order.
        Assert.False(Setup.setupButton!.activeSelf);
        Assert.Equal("Close", Order()[0]);
        Assert.True(_f.Runner.Back());
        Assert.False(Setup.IsPanelOpen);
        Assert.False(Main.setupUI!.activeSelf);                  // not part of a running game
        Assert.True(Pause.pausePanel.activeSelf);
        Assert.True(_f.Runner.Paused);

        Pause.OnClickQuitToStart();
        Assert.False(_f.Runner.Paused);
        // The start screen is looked for after half a second of game time, not at once after the
        // click.
        _f.Seconds(0.5f);
        Assert.True(Main.startUI!.activeSelf);
        Assert.False(_f.Player.IsRunning);
        // Back may return either value here; what must not happen is that it handles the press by
        // pausing, since the run has been given up.
        Assert.False(_f.Runner.Back() && _f.Runner.Paused);
    }

    [Fact]
    public void Focus_walks_the_start_screen_top_to_bottom_from_start_and_enter_starts_the_run()
    {
        Assert.Equal(new[] { "Settings", "Start", "Endless", "Daily", "Shop", "Board" }, Order());
        Assert.Equal("Start", _focus.Focused!.gameObject.name);
        Assert.False(_focus.RingVisible);
        _focus.Move(FocusDirection.Down);                        // the first press shows the ring where it is
        Assert.Equal("Start", _focus.Focused!.gameObject.name);
        _focus.Move(FocusDirection.Down);
        Assert.Equal("Endless", _focus.Focused!.gameObject.name);
        // Down goes by place on the screen, not by the list above: from Endless it reaches Shop
        // and passes over Daily, which is next in the list.
        _focus.Move(FocusDirection.Down);
        Assert.Equal("Shop", _focus.Focused!.gameObject.name);
        _focus.Move(FocusDirection.Down);                        // the board, in the shop's row
        Assert.Equal("Board", _focus.Focused!.gameObject.name);
        _focus.Move(FocusDirection.Down);                        // nothing further down: round to the top
        Assert.Equal("Settings", _focus.Focused!.gameObject.name);
        // Moves on from Settings to Start, and hiding the ring then leaves the focus there, so
        // Activate still starts the run with no ring showing.
        _focus.Move(FocusDirection.Down);
        _focus.HideRing();

        Assert.True(_focus.Activate());
        _f.Step();
        Assert.True(Main.gameUI!.activeSelf);
        Assert.False(_focus.HasTargets);                         // during the run the key is the press again
    }

    [Fact]
    public void The_settings_panel_keeps_the_focus_and_pages_its_rows_when_there_are_more_than_fit()
    {
        _f.Refs.SetupButton.SimulateClick();
        // Fourteen rows, five a page: the first page's switches and sliders, and the page button.
        Assert.Equal(new[] { "Close", "Toggle", "Slider", "Toggle", "Slider", "Toggle", "Page" }, Order());
        Assert.True(Setup.pageButton!.activeSelf);

        // Toggling by keyboard saves, as a click does.
        _focus.Move(FocusDirection.Down);
        // The first Down just shows the ring; this second one moves it to the music switch, as the
        // saved mute flag confirms.
        _focus.Move(FocusDirection.Down);
        _focus.Activate();
        Assert.Equal(1, _f.Data.muteMusic);

        // Rows up to whole pages, three at least: each page shows its own five in the same places.
        for (int i = 0; Setup.rows.Count % 5 != 0 || Setup.rows.Count < 15; i++) GameScene.SettingsToggleRow(Setup, null, "Later " + i, () => { });
        // From fourteen rows the loop adds one, giving fifteen and three pages; if the game gains
        // rows, the target moves up to the next multiple of five.
        int pages = Setup.rows.Count / 5;
        // The rows were added while the panel was open, so it is shown afresh and opened again
        // before the page count and label are read.
        Setup.OnShowUI();
        _f.Refs.SetupButton.SimulateClick();
        Assert.Equal(pages, Setup.PageCount);
        Assert.True(Setup.pageButton.activeSelf);
        Assert.Equal("1/" + pages, Setup.txtPage!.text);
        // Integer division gives a row's page: rows 0 to 4 are on page 0 and rows 5 to 9 on page
        // 1, so Shown(1) is true for the second five alone.
        bool[] Shown(int page) => Enumerable.Range(0, Setup.rows.Count).Select(i => i / 5 == page).ToArray();
        Assert.Equal(Shown(0), Setup.rows.Select(r => r.activeSelf).ToArray());
        Setup.OnClickPage();
        Assert.Equal(Shown(1), Setup.rows.Select(r => r.activeSelf).ToArray());
        // Rows 0 and 5 are each the first of their page, so they share one position; that is why
        // two pages must not show together.
        Assert.Equal(Setup.rows[0].GetComponent<UiRect>()!.anchoredPosition, Setup.rows[5].GetComponent<UiRect>()!.anchoredPosition);
        for (int page = 2; page < pages; page++)
        {
            Setup.OnClickPage();
            Assert.Equal(Shown(page), Setup.rows.Select(r => r.activeSelf).ToArray());
        }
        // The loop stopped on the last page, so one more click has to wrap round to the first.
        Setup.OnClickPage();
        Assert.Equal(0, Setup.Page);
    }

    /// <summary>
    /// A key is accepted only while the panel waits for one, so the same call is made twice, before
    /// and after the wait begins. The second must change the setting, the label and the stored
    /// value together.
    /// </summary>
    [Fact]
    public void The_press_key_is_chosen_in_the_settings_and_kept()
    {
        Assert.Equal((PlayerSettings.DefaultPressKey, "SPACE"), (PlayerSettings.PressKey, PlayerSettings.PressKeyName));
        _f.Refs.SetupButton.SimulateClick();
        Setup.SetPressKey(74, "J");                              // not asked for: ignored
        Assert.Equal(PlayerSettings.DefaultPressKey, PlayerSettings.PressKey);
        Setup.OnClickPressKey();
        Assert.Equal("PRESS A KEY", Setup.txtPressKey!.text);
        Setup.SetPressKey(74, "J");
        Assert.Equal((74, "J"), (PlayerSettings.PressKey, PlayerSettings.PressKeyName));
        Assert.Equal("J", Setup.txtPressKey.text);
        Assert.Equal(74, _f.Runner.Store.GetInt(PlayerSettings.PressKeyKey));
    }

    /// <summary>
    /// A failed run has nothing to pause and no question to ask, so Back reports false, meaning the
    /// press was not used. With the settings open over that screen it reports true and closes them.
    /// </summary>
    [Fact]
    public void Back_on_the_failed_screen_does_nothing_but_close_its_settings()
    {
        StartRun();
        Main.ShowRetry(false);
        _f.Step();
        Assert.False(_f.Runner.Back());
        Assert.False(_f.Runner.Paused);
        Assert.False(Pause.IsAsking);
        _f.Refs.SetupButton.SimulateClick();
        Assert.True(_f.Runner.Back());
        Assert.False(Setup.IsPanelOpen);
        Assert.False(_f.Runner.PauseRun());                      // losing focus off a run pauses nothing
    }
}
