namespace Stiltway.Game.Feel;

/// <summary>
/// The light of a passed arch, on the effect object the pass switches on: the arch's own lamps (a lit surface of
/// the arch, drawn with it) flare up in a blink and fade back over a second; then the effect object switches itself
/// off again, so the next pass lights the arch anew. Only the lamps' glow changes, never their place or shape.
/// Animated near the camera only, as a function of the clock since the switch-on; away from the camera the lamps
/// stay dark, which is how they rest.
/// </summary>
public sealed class ArchGlow : Component, INearbyAnimated, IReusable
{
    /// <summary>Seconds to full brightness, and from there back to dark.</summary>
    public const float Rise = 0.08f, Fall = 1.1f;

    private Material? _material;
    private Color _glow;
    private double _litAt = double.NaN;

    private readonly MotionSlot _slot = new();

    /// <summary>The glow the lamps have now, black at rest.</summary>
    public Color Emission => _material?.emission ?? Color.Black;

    /// <summary>The lamps it lights, with their own material (not shared with another arch), and the glow at its brightest.</summary>
    public void Light(MeshRenderer lamps, Color glow)
    {
        _material = lamps.material;
        _glow = glow;
    }

    protected override void OnEnable()
    {
        _litAt = gameObject.World.Time.Time;
        gameObject.World.Motion.Add(_slot, this, transform, nearCamera: true);
    }

    protected override void OnDisable()
    {
        gameObject.World.Motion.Remove(_slot);
        Rest();
    }

    public void Rewind()
    {
        _litAt = double.NaN;
        Rest();
    }

    public void Animate(double time, float dt)
    {
        if (_material == null || double.IsNaN(_litAt)) return;
        float t = (float)(time - _litAt);
        if (t >= Rise + Fall)
        {
            gameObject.SetActive(false);
            return;
        }
        float k = t < Rise ? t / Rise : 1f - (t - Rise) / Fall;
        _material.emission = _glow * (k * k);
    }

    private void Rest()
    {
        if (_material != null) _material.emission = Color.Black;
    }
}
