namespace Stiltway.Desktop;

/// <summary>How the scene is shaded: <c>High</c> the full look, <c>Low</c> no shadows, specular or rim, <c>Auto</c> high until the frames run over budget.</summary>
public enum RenderQuality { High, Low, Auto }

public static class RenderQualities
{
    /// <summary>The names the command line and the preference store use.</summary>
    public static string Name(RenderQuality q) => q switch
    {
        RenderQuality.Low => "low",
        RenderQuality.Auto => "auto",
        _ => "high",
    };

    public static bool TryParse(string? name, out RenderQuality quality)
    {
        switch (name)
        {
            case "high": quality = RenderQuality.High; return true;
            case "low": quality = RenderQuality.Low; return true;
            case "auto": quality = RenderQuality.Auto; return true;
            default: quality = RenderQuality.High; return false;
        }
    }

    /// <summary>A name, or high for anything else (a stored value from a later version, a hand edit).</summary>
    public static RenderQuality Parse(string? name) => TryParse(name, out var q) ? q : RenderQuality.High;

    /// <summary>The stored choice (the settings row writes it), read without allocating; high with no store.</summary>
    public static RenderQuality Stored()
    {
        var store = Prefs.Current;
        return store == null ? RenderQuality.High : Parse(store.GetString(QualitySetting.Key, "high"));
    }
}

/// <summary>
/// Whether the scene is drawn multisampled: when the display page's switch is on, unless the GL renderer draws in
/// software (Mesa's llvmpipe, softpipe and swrast), where four samples cost more than the rest of the frame together.
/// </summary>
public static class MultisampleRule
{
    public static bool IsSoftware(string? glRenderer) =>
        glRenderer != null && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    public static bool On(bool setting, string? glRenderer) => setting && !IsSoftware(glRenderer);

    /// <summary>The display page's stored switch, read without allocating; on with no store.</summary>
    public static bool Stored()
    {
        var store = Prefs.Current;
        return store == null || store.GetInt(DisplaySettings.MultisamplingKey, 1) != 0;
    }
}

/// <summary>
/// The decision of "auto", a pure function of the frame intervals fed to it: it drops to low once the smoothed
/// interval has stayed over 1.2× the budget for <see cref="DropAfter"/> seconds, and tries high again only after
/// a long spell at low within budget, waiting twice as long each time high fails again soon after. It only ever
/// chooses how frames are shaded.
/// </summary>
public sealed class AutoQuality
{
    public const float DropAfter = 3f;
    public const float FirstRetryAfter = 20f;
    public const float MaxRetryAfter = 320f;
    /// <summary>A return to high that drops again within this long counts as failed.</summary>
    public const float FailedWithin = 10f;
    private const float Smoothing = 0.1f;

    private readonly float _budget;
    private float _smoothed = -1f;
    private float _over, _within, _sinceRaise = float.PositiveInfinity;
    private float _retryAfter = FirstRetryAfter;

    /// <param name="budgetSeconds">The frame interval to hold, 1/60 s by default.</param>
    public AutoQuality(float budgetSeconds = 1f / 60f) => _budget = budgetSeconds;

    public bool Low { get; private set; }
    public float SmoothedSeconds => Math.Max(0f, _smoothed);

    /// <summary>One frame's interval in seconds; returns whether frames are now shaded low.</summary>
    public bool Feed(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return Low;
        // A stall (loading, a dragged window) says nothing about the shading.
        seconds = Math.Min(seconds, 0.25f);
        _smoothed = _smoothed < 0f ? seconds : _smoothed + (seconds - _smoothed) * Smoothing;
        _sinceRaise += seconds;
        if (!Low)
        {
            _over = _smoothed > _budget * 1.2f ? _over + seconds : 0f;
            if (_over >= DropAfter)
            {
                Low = true;
                _over = _within = 0f;
                _retryAfter = _sinceRaise < DropAfter + FailedWithin ? Math.Min(_retryAfter * 2f, MaxRetryAfter) : FirstRetryAfter;
            }
        }
        else
        {
            _within = _smoothed <= _budget * 1.05f ? _within + seconds : 0f;
            if (_within >= _retryAfter)
            {
                Low = false;
                _within = _over = 0f;
                _sinceRaise = 0f;
            }
        }
        return Low;
    }
}
