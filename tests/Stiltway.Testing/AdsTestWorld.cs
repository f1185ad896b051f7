namespace Stiltway.Testing;

/// <summary>
/// A headless world wired to the simulated network as the runner wires it (<see cref="AdWiring"/>): the network's
/// clock is the game clock, its events go through the world's dispatcher, and each frame ticks the network before
/// stepping the world. Operators and the network start clean and are left clean.
/// </summary>
public sealed class AdsTestWorld : IDisposable
{
    public const float Frame = 1 / 60f;

    public readonly HeadlessHost Host;
    public readonly CaptureLogSink Log = new();
    public readonly List<string> SdkLog = new();
    public readonly int MainThread = Environment.CurrentManagedThreadId;
    public readonly List<int> DispatchThreads = new();

    public World World => Host.World;
    public double Now => World.Time.Time;

    public readonly GameSession Game;

    public AdsTestWorld(string settings = "", int seed = 1, ViewerMode viewer = ViewerMode.Auto, AdAccount? account = null)
    {
        Game = new GameSession(seed);
        Host = new HeadlessHost(Game.Engine);
        Engine.Log.AddSink(Log);
        var dispatcher = World.Dispatcher;
        new AdWiring
        {
            Account = account ?? AdAccount.Test,
            Settings = () => AdSettings.Parse(settings),
            Seed = seed,
            Viewer = viewer,
            // The world's dispatcher still runs the events; the tests also see which thread handed each over.
            Dispatcher = delivery =>
            {
                lock (DispatchThreads) DispatchThreads.Add(Environment.CurrentManagedThreadId);
                dispatcher.Post(delivery);
            },
            LogSink = line => { lock (SdkLog) SdkLog.Add(line); },
        }.Apply(Game);
    }

    public void Dispose()
    {
        // The placement ids are class-wide: a test that changed them puts the test account's back.
        if (AdAccount.Current != AdAccount.Test) AdOperators.ApplyAccount(AdAccount.Test);
        Host.Dispose();
        Game.Dispose();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            AdNetwork.Tick();
            World.Step(Frame);
        }
    }

    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-6));

    /// <summary>Steps until the condition holds; fails the test after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10, string what = "condition")
    {
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), $"{what} not reached within {seconds} s");
    }

    /// <summary>The start-up component in a canvas, as the game's scene holds it; its first frame has not run yet.</summary>
    public HomeScreenScene BuildHome()
    {
        HomeScreenScene? home = null;
        Host.Build(() =>
        {
            var canvas = new GameObject(World, "Canvas").AddComponent<Canvas>();
            home = HomeScreenScene.BuildInto(canvas.transform).GetComponent<HomeScreenScene>();
        });
        return home!;
    }

    /// <summary>The start-up component after a successful initialisation, every first load done and the splash gone.</summary>
    public HomeScreenScene StartHome()
    {
        var home = BuildHome();
        RunUntil(() => InitSdkHelper.IsInited, what: "initialisation");
        RunUntil(() => LogCount("Splash::onSplashAdClose() >>> ") > 0, what: "the splash's close");
        Run(0.5);
        return home;
    }

    public int LogCount(string fragment) => Log.Count(fragment);
}

/// <summary>Records an operator's status texts and retry requests with the game clock and the thread they came on.</summary>
public sealed class OperatorRecorder
{
    public readonly List<(double At, string Status)> Statuses = new();
    public readonly List<(double At, float Delay)> Retries = new();
    public readonly List<int> Threads = new();

    public OperatorRecorder(BaseAdOperator op, AdsTestWorld w)
    {
        op.statusChangeEvent += (_, s) => { Statuses.Add((w.Now, s)); Threads.Add(Environment.CurrentManagedThreadId); };
        op.retryLoadAdAttemptEvent += (_, d) => Retries.Add((w.Now, d));
    }

    public List<string> Texts => Statuses.ConvertAll(s => s.Status);
}
