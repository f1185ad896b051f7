namespace Stiltway.Engine;

/// <summary>The device's haptics: an engine some platforms must start before use and stop after, and two impacts.</summary>
public interface IHaptics
{
    void Initialize();
    void Release();
    void LightImpact();
    void HeavyImpact();
    /// <summary>Whether a device plays the impacts (a phone's motor, a gamepad's rumble); a desktop has none.</summary>
    bool Felt => false;
}

/// <summary>The current session's haptics; game code calls the forwarders.</summary>
public static class Haptics
{
    public static IHaptics Current
    {
        get => Session.Current.Haptics;
        set => Session.Current.Haptics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Initialize() => Current.Initialize();
    public static void Release() => Current.Release();
    public static void LightImpact() => Current.LightImpact();
    public static void HeavyImpact() => Current.HeavyImpact();
}

/// <summary>No device: each impact is logged ("haptic: heavy") and recorded as "light" or "heavy".</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<string> _impacts = new();

    public IReadOnlyList<string> Impacts => _impacts;
    public int Initializations { get; private set; }
    public int Releases { get; private set; }

    public void Initialize() => Initializations++;
    public void Release() => Releases++;

    public void LightImpact() => Record("light", "haptic: light");
    public void HeavyImpact() => Record("heavy", "haptic: heavy");

    public void Clear()
    {
        _impacts.Clear();
        Initializations = Releases = 0;
    }

    private void Record(string impact, string line)
    {
        _impacts.Add(impact);
        Log.Info(line);
    }
}
