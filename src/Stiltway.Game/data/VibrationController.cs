/*
 * Initializes haptics on Awake, releases them on destroy, and in between forwards an impact
 * request only while vibrate is on.
 */
namespace Stiltway.Game.Data;

/// <summary>A light haptic impact on request, for controls bound in the scene.</summary>
public class VibrationController : Component
{
    private static readonly SessionSlot<VibrationController> s_instance = new();

    public static VibrationController? instance
    {
        get => s_instance.ValueOrNull;
        private set => s_instance.Value = value;
    }

    /// <summary>
    /// False until set, so Impact does nothing by default.
    /// </summary>
    public bool vibrate { get; set; }

    protected override void Awake()
    {
        // The latest instance to awake takes the slot; in SingletonComponent the first keeps it.
        instance = this;
        Haptics.Initialize();
    }

    protected override void OnDestroy() => Haptics.Release();

    public void Impact()
    {
        if (vibrate) Haptics.LightImpact();
    }
}
