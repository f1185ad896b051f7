using System.Numerics;

namespace Stiltway.Engine.Tweening;

/// <summary>Tweens of the current world, for game code. Target of transform tweens is the transform.</summary>
public static class Tweens
{
    private static TweenRunner Runner => World.Current.Tweens;

    /// <summary>Sets recycling of finished tweens and safe mode (a tween whose target died stops silently).</summary>
    public static void Init(bool recycle = true, bool safeMode = true) => Runner.Init(recycle, safeMode);

    /// <summary>Local rotation to Euler angles, by the shortest way.</summary>
    public static Tween LocalRotate(Transform t, Vector3 eulerTarget, float duration) => Runner.LocalRotate(t, eulerTarget, duration);

    /// <summary>World rotation to Euler angles, by the shortest way.</summary>
    public static Tween Rotate(Transform t, Vector3 eulerTarget, float duration) => Runner.Rotate(t, eulerTarget, duration);

    public static Tween Move(Transform t, Vector3 worldTarget, float duration, bool snapping = false) => Runner.Move(t, worldTarget, duration, snapping);
    public static Tween LocalMove(Transform t, Vector3 localTarget, float duration, bool snapping = false) => Runner.LocalMove(t, localTarget, duration, snapping);
    public static Tween LocalMoveY(Transform t, float localY, float duration, bool snapping = false) => Runner.LocalMoveY(t, localY, duration, snapping);

    public static Tween ShakePosition(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Runner.ShakePosition(t, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Runner.To(getter, setter, endValue, duration, target);

    public static Sequence Sequence() => Runner.Sequence();

    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
    public static int Pause(object target) => Runner.Pause(target);
    public static int Play(object target) => Runner.Play(target);
    public static int Complete(object target) => Runner.Complete(target);
    public static int CountOf(object target) => Runner.CountOf(target);
}
