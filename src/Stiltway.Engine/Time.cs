namespace Stiltway.Engine;

/// <summary>Clocks of one world.</summary>
public sealed class GameTime
{
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>The game clock: scaled seconds since the world started.</summary>
    public double Time { get; internal set; }
    public double TimeSinceLevelLoad => Time - LevelLoadTime;
    internal double LevelLoadTime;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }

    /// <summary>
    /// Puts the game clock (and the time the level was loaded) where a recorded run found them, so that a replay
    /// starts its run on the original's clock. Frame count and real time stay.
    /// </summary>
    public void SetClock(double time, double levelLoadTime)
    {
        Time = time;
        LevelLoadTime = levelLoadTime;
    }

    internal void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = Math.Clamp(unscaledDt, 0f, MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        RealtimeSinceStartup += unscaledDt;
        FrameCount++;
    }
}

/// <summary>The current world's clocks, for game code.</summary>
public static class Time
{
    public static float time => (float)World.Current.Time.Time;
    public static double timeAsDouble => World.Current.Time.Time;
    public static float timeSinceLevelLoad => (float)World.Current.Time.TimeSinceLevelLoad;
    public static float deltaTime => World.Current.Time.DeltaTime;
    public static float unscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static int frameCount => World.Current.Time.FrameCount;
    public static float timeScale { get => World.Current.Time.TimeScale; set => World.Current.Time.TimeScale = value; }
}
