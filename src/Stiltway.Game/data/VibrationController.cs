using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>A light haptic impact on request, for controls bound in the scene.</summary>
public class VibrationController : Component
{
    public static VibrationController? instance { get; private set; }

    public bool vibrate { get; set; }

    protected override void Awake()
    {
        instance = this;
        Haptics.Initialize();
    }

    protected override void OnDestroy() => Haptics.Release();

    public void Impact()
    {
        if (vibrate) Haptics.LightImpact();
    }
}
