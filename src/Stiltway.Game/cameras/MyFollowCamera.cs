/*
 * Keeps a camera framed on a target through three sets of values: the public wanted and victory
 * presets, the private working framing, and the smoothed height and distance. Init loads the
 * working framing from the wanted presets, and VictoryTween animates it toward the victory ones.
 * LateUpdate then eases height and distance toward the working framing, while the angles and the
 * sideways offset apply at once.
 */
using System.Numerics;

namespace Stiltway.Game.Cameras;

/// <summary>Places the camera behind and above the vehicle each frame, and glides into the victory framing.</summary>
[ExecutionOrder(FrameOrder.Camera)]
public class MyFollowCamera : SingletonComponent<MyFollowCamera>
{
    public Transform? _target;
    public Transform? _controler;
    public float wantedHeight = 3f;
    public float wantedDistance = 8f;
    public float wantedFocusAngle = 15f;
    public float wantedRotationAngleY = -10f;
    public float wantedOffsetX = 1f;
    public float victoryHeight = 0f;
    public float victoryDistance = 5f;
    public float victoryFocusAngle = 32f;
    public float victoryRotationAngleY = -120f;
    public float victoryOffsetX = 0f;
    private float _wantedHeight = 3f;
    private float _wantedDistance = 8f;
    private float _wantedFocusAngle = 15f;
    private float _wantedRotationAngleY = -10f;
    private float _wantedOffsetX = 1f;
    /// <summary>
    /// Init leaves these two alone, so a new framing is glided into from wherever the camera is;
    /// the first glide starts from 20 away.
    /// </summary>
    private float _curHeight = 4f;
    private float _curDistance = 20f;
    private float _distanceDamping = 5f;
    private Sequence? _camSequence;

    public void SetTarget(GameObject? targetObj, Transform controler)
    {
        // A null target keeps the previous one and its controller.
        if (targetObj == null) return;
        _target = targetObj.transform;
        _controler = controler;
        UpdatePosition();
    }

    /// <summary>
    /// Changes to the public wanted fields take effect only when this copies them.
    /// </summary>
    public void Init()
    {
        _wantedHeight = wantedHeight;
        _wantedDistance = wantedDistance;
        _wantedFocusAngle = wantedFocusAngle;
        _wantedRotationAngleY = wantedRotationAngleY;
        _wantedOffsetX = wantedOffsetX;
    }

    public void VictoryTween()
    {
        _camSequence = Tweens.Sequence();
        _camSequence.Insert(0f, Tweens.To(() => _wantedHeight, v => _wantedHeight = v, victoryHeight, 1f, this));
        // All five tweens start together; the distance settles a tenth of a second before the
        // rest.
        _camSequence.Insert(0f, Tweens.To(() => _wantedDistance, v => _wantedDistance = v, victoryDistance, 0.9f, this));
        _camSequence.Insert(0f, Tweens.To(() => _wantedFocusAngle, v => _wantedFocusAngle = v, victoryFocusAngle, 1f, this));
        _camSequence.Insert(0f, Tweens.To(() => _wantedRotationAngleY, v => _wantedRotationAngleY = v, victoryRotationAngleY, 1f, this));
        _camSequence.Insert(0f, Tweens.To(() => _wantedOffsetX, v => _wantedOffsetX = v, victoryOffsetX, 1f, this));
        _camSequence.Play();
    }

    public void ClearTween()
    {
        if (_camSequence == null) return;
        // Asks for completion, so call Init after this, not before, or the victory values could
        // overwrite the restored framing.
        _camSequence.Kill(complete: true);
        _camSequence = null;
    }

    protected override void LateUpdate()
    {
        // Once the target is dead the camera stays where it was.
        if (_target != null && _target.IsAlive) UpdatePosition();
    }

    private void UpdatePosition()
    {
        if (_target == null || _controler == null) return;
        float dt = gameObject.World.Time.DeltaTime;
        // At a frame of 1/60 s the factor is 5/60, so a distance of 20 heading for 8 becomes 19.
        _curDistance = Mathx.Lerp(_curDistance, _wantedDistance, _distanceDamping * dt);
        _curHeight = Mathx.Lerp(_curHeight, _wantedHeight, _distanceDamping * dt);
        // With the controller's right along X, the default framing gives Euler angles (15, -10,
        // 0).
        Vector3 e = _controler.right * _wantedFocusAngle + Vector3.UnitY * _wantedRotationAngleY;
        Quaternion q = Rot.Euler(e);
        // The offset is along world X, so it does not turn with the target.
        Vector3 focus = _target.position + new Vector3(_wantedOffsetX, _curHeight, 0f);
        transform.position = focus - Rot.Apply(q, _controler.forward) * _curDistance;
        transform.LookAt(focus, Vector3.UnitY);
    }

    // Working framing, for tests and tools.
    internal (float height, float distance, float focus, float rotY, float offsetX) Working =>
        (_wantedHeight, _wantedDistance, _wantedFocusAngle, _wantedRotationAngleY, _wantedOffsetX);
    internal (float height, float distance) Smoothed => (_curHeight, _curDistance);
}
