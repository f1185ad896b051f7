namespace Stiltway.Game.UI;

/// <summary>
/// The look of a button that shows a rewarded video, so that it never looks dead: while no video is ready (one is
/// loading) its art turns grey and its video icon pulses; once one is ready it looks as built. A tap while it waits
/// still goes through, and shows the no-video notice.
/// </summary>
public sealed class VideoButtonLook : Component
{
    public const string WaitingSprite = "UI/btn_gray";

    public Image? art;
    public Image? icon;

    private Sprite? _waitingSprite;
    private int _waiting = -1;

    public bool IsWaiting => _waiting == 1;

    protected override void Awake() => _waitingSprite = Resources.LoadSprite(WaitingSprite);

    protected override void Update()
    {
        int waiting = RewardedVideos.IsVideoReady ? 0 : 1;
        if (waiting != _waiting)
        {
            _waiting = waiting;
            if (art != null) art.overrideSprite = waiting == 1 ? _waitingSprite : null;
        }
        if (icon != null) icon.color = icon.color.WithAlpha(waiting == 1 ? Pulse(Time.time) : 1f);
    }

    /// <summary>The waiting icon's opacity: a slow breath between 0.3 and 1.</summary>
    internal static float Pulse(float t) => 0.65f + 0.35f * DetMath.Cos(t * MathF.Tau / 1.2f);
}
