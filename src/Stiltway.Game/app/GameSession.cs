namespace Stiltway.Game.App;

/// <summary>
/// One game's state: the engine's session (world, resources, scenes, look, haptics, preference store, log,
/// dispatcher and the per-session slots of the singletons and random generators), the ad simulation with its
/// worker thread, and the ad account. Entering it makes both the engine's session and the ad network current.
/// </summary>
public sealed class GameSession : IDisposable
{
    private static readonly SessionSlot<GameSession> s_current = new();

    /// <summary>The game of the current engine session.</summary>
    public static GameSession Current => s_current.Value ?? throw new InvalidOperationException("The current session is not a game's.");

    public static GameSession? CurrentOrNull => s_current.ValueOrNull;

    public Session Engine { get; }
    public World World => Engine.World;
    public AdSimulation Ads { get; }
    public AdAccount Account { get; set; } = AdAccount.Test;
    /// <summary>Whether the ad network's test controls are on screen (the developer mode).</summary>
    public bool ShowAdTestControls { get; set; }
    /// <summary>Whether the first run's lesson may show: a person at the window, or asked for with --tutorial.</summary>
    public bool TutorialAllowed { get; set; }
    /// <summary>Where the saves live, for the settings panel to show; null where nothing is saved to a folder of the player's.</summary>
    public string? DataDir { get; set; }
    public GameScene.Refs Scene { get; set; } = new();

    /// <summary>
    /// A run is about to start from the start screen (true for endless), before the screen's handler changes anything:
    /// the runner seeds the run and starts its recording here.
    /// </summary>
    public event Action<bool>? RunStarting;

    /// <summary>Called by the start screen's buttons.</summary>
    public void OnRunStarting(bool endless) => RunStarting?.Invoke(endless);

    /// <summary>Whether the screens offer to watch a replay (a window whose host can play one; never during a playback).</summary>
    public bool CanWatch { get; set; }

    /// <summary>Whether a run's replay is kept (the start screen's "watch your last run" plays the newest).</summary>
    public Func<bool>? HasRunReplay { get; set; }

    /// <summary>
    /// A screen asked to watch a replay: true for the run just ended (the stage-cleared screen's "watch again"), false
    /// for the newest one kept (the start screen's). The runner ends the recording and the host plays it.
    /// </summary>
    public event Action<bool>? WatchAsked;

    public void AskToWatch(bool thisRun) => WatchAsked?.Invoke(thisRun);

    /// <summary>A board entry's run to drive beside the next run on its track, chosen with RACE; taken by that run.</summary>
    public RunReplay? RaceGhost { get; set; }

    public GameSession(int seed = 0)
    {
        Engine = new Session(seed);
        Ads = new AdSimulation();
        Engine.AlsoEnter(Ads.Enter);
        s_current.Set(Engine, this);
    }

    public Session.Scope Enter() => Engine.Enter();

    public Session.Scope EnterIfNeeded() => Engine.EnterIfNeeded();

    public void Dispose()
    {
        Ads.Dispose();
        Engine.Prefs?.Dispose();
        Engine.Prefs = null;
    }
}
