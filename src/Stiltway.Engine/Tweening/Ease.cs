/*
 * Maps a tween's loop progress to the fraction its value has covered: Tween.Render mirrors p for
 * backward yoyo loops, calls Evaluate, and hands the result to Apply.
 */
namespace Stiltway.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress (0..1 of its time) maps to progress of its value.</summary>
public enum Ease { OutQuad /* the default */, Linear, InQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, OutBack, OutBounce }

internal static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased value of p in [0, 1]; exactly 0 and 1 at the ends, may overshoot in between (OutBack).</summary>
    public static float Evaluate(Ease ease, float p)
    {
        if (p <= 0f) return 0f;
        // RotateTween compares the eased value with exactly 1 to use its stored end rotation, so
        // rounding in a curve must not reach the end.
        if (p >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return p;
            case Ease.InQuad: return p * p;
            case Ease.OutQuad: return p * (2f - p);
            case Ease.InOutQuad:
                return p < 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p);
            case Ease.InCubic: return p * p * p;
            case Ease.OutCubic: { float q = 1f - p; return 1f - q * q * q; }
            case Ease.InOutCubic:
                if (p < 0.5f) return 4f * p * p * p;
                else { float q = 2f - 2f * p; return 1f - q * q * q * 0.5f; }
            case Ease.InSine: return 1f - DetMath.Cos(p * MathF.PI * 0.5f);
            case Ease.OutSine: return DetMath.Sin(p * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f - 0.5f * DetMath.Cos(p * MathF.PI);
            case Ease.OutBack:
                {
                    // q runs from -1 to 0; the result peaks near 1.1 at p of about 0.58, then
                    // settles back to 1.
                    float q = p - 1f;
                    return 1f + (BackOvershoot + 1f) * q * q * q + BackOvershoot * q * q;
                }
            case Ease.OutBounce: return OutBounce(p);
            default: return p;
        }
    }

    private static float OutBounce(float p)
    {
        const float k = 7.5625f, d = 2.75f;
        if (p < 1f / d) return k * p * p;
        // Shifting p centres the same parabola on this arc's low point. At p = 1 / d the offset is
        // -0.5 / d, giving 0.25 + 0.75 = 1, so it joins the first arc without a jump.
        if (p < 2f / d) { p -= 1.5f / d; return k * p * p + 0.75f; }
        if (p < 2.5f / d) { p -= 2.25f / d; return k * p * p + 0.9375f; }
        p -= 2.625f / d;
        return k * p * p + 0.984375f;
    }
}
