using System.Numerics;

namespace Stiltway.Testing;

/// <summary>A whole game, headless, in a temporary data directory, with its log captured.</summary>
public sealed class GameFixture : IDisposable
{
    public GameRunner Runner { get; }
    public CaptureLogSink Log { get; } = new();
    public string DataDir { get; }
    public World World => Runner.World;
    public GameScene.Refs Refs => GameScene.Current;

    private readonly Session.Scope _scope;

    public GameFixture(Action<GameOptions>? configure = null, string? dataDir = null, Action<string>? beforeStart = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "stiltway-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        beforeStart?.Invoke(DataDir);
        var o = new GameOptions { Headless = true, DataDir = DataDir, Ads = "latency=0.1,video=2,splash=0.2,inter=0.5" };
        configure?.Invoke(o);
        Runner = new GameRunner(o, logToStderr: false, extraLog: Log);
        // The test reads the game's singletons and screens between frames: its session stays current.
        _scope = Runner.Session.Enter();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runner.StepFrame(GameRunner.FixedFrame);
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / GameRunner.FixedFrame - 1e-4f));

    public bool Until(Func<bool> condition, float maxSeconds = 120f)
    {
        int frames = (int)(maxSeconds / GameRunner.FixedFrame);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Taps a button through the pointer, as a player would.</summary>
    public void Tap(Button b)
    {
        var p = World.Pointer;
        p.Position = UiQueries.CanvasToScreen(new Vector2(b.transform.position.X, b.transform.position.Y), p.ScreenSize);
        p.Press();
        Step();
        p.Release();
        Step();
    }

    public PlayerControl Player => PlayerControl.Instance;
    public GameData Data => GameData.Instance;

    public void Dispose()
    {
        Runner.Dispose();
        _scope.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public static class FixtureExtensions
{
    /// <summary>Replaces the level configuration and starts a fresh run of stage 1 on it.</summary>
    public static void UseLevels(this GameFixture f, string levelsJson)
    {
        f.Step(3);
        GameConfig.Instance.InitFromText(levelsJson);
        f.Data.CurStage = 1;
        GameLogic.Instance.StartGame(false);
        MainUI.Instance.ShowStart();
        f.Step(3);
    }

    /// <summary>Replaces the level configuration with this one level and starts a fresh run of it.</summary>
    public static void UseLevels(this GameFixture f, LevelBuilder level) => f.UseLevels(level.Json);

    /// <summary>Taps start and waits until the run is live.</summary>
    public static void StartRun(this GameFixture f)
    {
        f.Tap(f.Refs.StartButton);
        Assert.True(f.Until(() => f.Player.IsRunning, 2f), "the run did not start");
    }

    /// <summary>
    /// A trigger volume with <paramref name="tag"/> at <paramref name="at"/>, touched by the reporter of
    /// <paramref name="receiver"/>'s object at once, as a physics step delivers a contact, wherever the two are.
    /// </summary>
    public static void Trigger(this GameFixture f, Component receiver, string tag, Vector3 at, string name = "volume", Transform? parent = null)
    {
        var go = new GameObject(name, parent) { tag = tag };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var reporter = receiver.GetComponent<Collider>() ?? throw new ArgumentException($"{receiver.gameObject.name} has no collider to report the contact.", nameof(receiver));
        Assert.True(f.World.Physics.Touch(reporter, box), $"{receiver.gameObject.name} does not meet trigger volumes");
    }
}
