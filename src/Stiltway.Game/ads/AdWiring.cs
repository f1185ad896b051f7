namespace Stiltway.Game.Ads;

/// <summary>
/// How a game session reaches the simulated ad network: the session and the operators take the account, the
/// network's events go through the world's dispatcher (they run on the main thread, in the frame), its lines go
/// to the session's log, and its clock is the game clock. The runner and the tests' ad world both wire it here.
/// </summary>
public sealed class AdWiring
{
    public AdAccount Account { get; init; } = AdAccount.Test;

    /// <summary>The network's settings, read only once the account is taken: a settings file's lines follow the account's.</summary>
    public required Func<AdSettings> Settings { get; init; }

    public int Seed { get; init; }
    public ViewerMode Viewer { get; init; } = ViewerMode.Auto;

    /// <summary>Where the network hands its events; null: the world's dispatcher.</summary>
    public Action<Action>? Dispatcher { get; init; }

    /// <summary>Where the network's lines go; null: the session's log, as info lines.</summary>
    public Action<string>? LogSink { get; init; }

    /// <summary>Wires <paramref name="session"/>; it must be the current one (the account and the settings may log).</summary>
    public void Apply(GameSession session)
    {
        session.Account = Account;
        AdOperators.ApplyAccount(Account);
        var settings = Settings();
        var ads = session.Ads;
        var world = session.World;
        ads.Dispatcher = Dispatcher ?? world.Dispatcher.Post;
        ads.LogSink = LogSink ?? session.Engine.Log.Info;
        ads.Configure(settings, () => world.Time.Time, Seed, AdTiming.Deterministic);
        ads.ViewerMode = Viewer;
    }
}
