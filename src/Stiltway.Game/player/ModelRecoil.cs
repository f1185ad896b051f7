using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// A dead vehicle's model hopping back off what killed it. The vehicle's node stays where it died; only the model
/// (the follow object's first child) moves back along the heading, so it is not left buried in the block that
/// killed it. It is put back in its place when the vehicle is placed for the next run.
/// </summary>
public sealed class ModelRecoil
{
    /// <summary>How far (metres) the model goes back and up, and for how long.</summary>
    public const float Back = 0.8f, Hop = 0.35f, Seconds = 0.45f;

    private Transform? _model;
    private Vector3 _rest;

    /// <summary>
    /// Recoils the model under <paramref name="follow"/>, if it holds one. The tween is on the model: the node's own
    /// tweens, killed as the vehicle dies, are not this one.
    /// </summary>
    public void Start(Transform follow)
    {
        if (follow.childCount == 0) return;
        Rest();
        var model = follow.GetChild(0);
        _model = model;
        var rest = _rest = model.localPosition;
        float p = 0f;
        Tweens.To(() => p, v =>
        {
            p = v;
            float back = Back * v * (2f - v);
            model.localPosition = rest + new Vector3(0f, Hop * DetMath.Sin(MathF.PI * v), -back);
        }, 1f, Seconds, model).SetEase(Ease.Linear);
    }

    /// <summary>Puts a recoiled model back in its place under the follow object.</summary>
    public void Rest()
    {
        var model = _model;
        _model = null;
        if (model == null || !GameObject.Exists(model.gameObject)) return;
        Tweens.Kill(model);
        model.localPosition = _rest;
    }

    /// <summary>The model's offset from where it sat when the vehicle died (zero when it has not recoiled).</summary>
    public Vector3 Offset => _model != null && GameObject.Exists(_model.gameObject) ? _model.localPosition - _rest : Vector3.Zero;
}
