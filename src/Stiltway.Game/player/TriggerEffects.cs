using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// Carries out <see cref="TrackTriggers"/>' rows when the vehicle's body or feet enter a volume: scores, lights
/// effects, picks up gold, jumps, records revive points, moves the progress bar, ends the stage or extends the
/// endless track, kills and speeds up. The run's state stays the vehicle's; this reads and tells it through
/// <see cref="IHost"/>.
/// </summary>
public sealed class TriggerEffects
{
    /// <summary>What the effects read from the vehicle and tell it.</summary>
    public interface IHost
    {
        /// <summary>The run is live: no contact counts otherwise.</summary>
        bool IsRunning { get; }
        /// <summary>The vehicle's world position.</summary>
        Vector3 Position { get; }
        /// <summary>The run's revive is unused: revive points are recorded only then.</summary>
        bool CanReborn { get; }
        /// <summary>Where and how a revived run resumes.</summary>
        RebornRecord RebornRec { get; }
        /// <summary>The heading and pitch a revive point records.</summary>
        float BaseAngle { get; }
        float FollowPitch { get; }
        /// <summary>Blocks passed in this run.</summary>
        int PassedBlocks { get; set; }
        /// <summary>Gold picked up in this run.</summary>
        int EatGold { get; set; }
        void Jump(float speed);
        void DoSpeedUp();
        void Dead(string aniName);
        /// <summary>The end plant of a normal stage: the vehicle stops there and the stage is cleared.</summary>
        void OnStageEnd(Collider endPlant);
        /// <summary>An endless segment was passed and the next one begun.</summary>
        void OnSegmentBegun();
        /// <summary>A gold pickup floats away from <paramref name="at"/>.</summary>
        void OnGoldPicked(Vector3 at);
    }

    private readonly IHost _host;
    // Gold callbacks taken back once their pickup is gone.
    private readonly Stack<DestroyAfterwards> _destroyers = new();

    // Pickups floating away at once, at most, in a row of gold: their callbacks and tweens are made before the run.
    internal const int GoldInFlight = 16;

    public TriggerEffects(IHost host)
    {
        _host = host;
        DestroyAfterwards.Fill(_destroyers, GoldInFlight);
    }

    /// <summary>The death volume being handled while the vehicle dies in it; null otherwise.</summary>
    public Collider? Killer { get; private set; }

    /// <summary>The vehicle's <paramref name="part"/> entered <paramref name="other"/>.</summary>
    public void Entered(TrackTriggers.Part part, Collider other)
    {
        if (!_host.IsRunning) return;
        if (!TrackTriggers.TryRule(part, other.tag, out var rule)) return;
        var data = GameData.Instance;
        if (rule.ScoreFirst) AddScore(data, rule.Score);
        if (Apply(rule, other, data) && !rule.ScoreFirst) AddScore(data, rule.Score);
    }

    // Each score is read, added to and saved at once: a rule that scores nothing leaves the store alone.
    private static void AddScore(GameData data, int points)
    {
        if (points != 0) data.AddScore(points);
    }

    /// <summary>Does a rule's effect; false when its score does not count (the end of a normal stage).</summary>
    private bool Apply(TrackTriggers.Rule rule, Collider other, GameData data)
    {
        switch (rule.Effect)
        {
            case TrackTriggers.Effect.LightChild:
                LightChild(other, rule.Child!, rule.Sound!);
                return true;
            case TrackTriggers.Effect.LightNumberedChild:
                return LightNumbered(other, rule.Child!, rule.Sound!);
            case TrackTriggers.Effect.PassBlock:
                PassBlock(1);
                return true;
            case TrackTriggers.Effect.PassGold:
                PassGold(other);
                return true;
            case TrackTriggers.Effect.Jump:
                _host.Jump(rule.JumpSpeed);
                return true;
            case TrackTriggers.Effect.PassReborn:
                PassReborn(other);
                return true;
            case TrackTriggers.Effect.PassEndLine:
                PassEndLine(other, rule.Child!);
                return true;
            case TrackTriggers.Effect.EndPlant when data.wuxian != 1:
                // Saved at once: quitting on the stage-cleared screen must not replay the stage.
                data.ClearedStage = data.CurStage;
                _host.OnStageEnd(other);
                Component.Destroy(other.gameObject);
                MyFollowCamera.Instance.VictoryTween();
                return false;
            case TrackTriggers.Effect.EndPlant:
                _host.DoSpeedUp();
                _host.Jump(rule.JumpSpeed);
                GameLogic.Instance.CleanStage();
                Component.Destroy(other.gameObject);
                int n = PlayerControl.StageNumber.ONE;
                // The next segment starts ahead along world +z; the jump carries the vehicle onto it, and it is built
                // during the jump's first frames.
                GameLogic.Instance.BuildSegmentOverFrames(n, _host.Position + new Vector3(0, 0, 20));
                _host.OnSegmentBegun();
                return true;
            case TrackTriggers.Effect.Die:
                Killer = other;
                _host.Dead("die");
                Killer = null;
                return true;
            case TrackTriggers.Effect.SpeedUp:
                _host.DoSpeedUp();
                return true;
            default:
                return false;
        }
    }

    private void PassEndLine(Collider other, string fireworks)
    {
        PassBlock(-1);
        FindChild(other.transform.parent, fireworks)?.SetActive(true);
    }

    /// <summary>Progress by <paramref name="nPass"/> blocks; none or fewer is the whole stage.</summary>
    private void PassBlock(int nPass)
    {
        if (nPass <= 0) _host.PassedBlocks = GameLogic.Instance.GetBlockCount();
        else _host.PassedBlocks += nPass;
        GameUI.Instance.UpdateStageProgress(_host.PassedBlocks, 0.2f);
    }

    private static void LightChild(Collider other, string childName, string sound)
    {
        var child = FindChild(other.transform.parent, childName);
        if (child == null) return;
        child.SetActive(true);
        SoundMusicPlayer.Instance.PlayerSound(sound);
    }

    /// <summary>False for a volume whose name carries no number: it has no effect, and scores nothing.</summary>
    private static bool LightNumbered(Collider other, string prefix, string sound)
    {
        if (!TrackTriggers.TryVolumeNumber(other.gameObject.name, out int n)) return false;
        var child = FindNumberedChild(other.transform.parent, prefix, n);
        if (child == null) return true;
        child.SetActive(true);
        SoundMusicPlayer.Instance.PlayerSound(sound);
        return true;
    }

    private void PassReborn(Collider other)
    {
        if (!_host.CanReborn) return;
        var p = other.transform.position;
        var r = _host.RebornRec;
        r.vPos = new Vector3(p.X, _host.Position.Y, p.Z);
        r.fBaseAngle = _host.BaseAngle;
        r.fFollowPitch = _host.FollowPitch;
        r.nPassBlock = _host.PassedBlocks;
    }

    private void PassGold(Collider other)
    {
        _host.EatGold += 1;
        GameData.Instance.AddGold(1);
        GoldUI.Instance.UpdateGold();
        SoundMusicPlayer.Instance.PlayerSound("gold");
        var g = other.transform.parent?.gameObject;
        if (g == null) return;
        var gt = g.transform;
        Tweens.LocalMoveY(gt, gt.localPosition.Y + 3f, 0.5f, false).OnComplete(DestroyAfterwards.Take(_destroyers, g));
        _host.OnGoldPicked(gt.position);
    }

    /// <summary>A reusable "destroy this object" callback: a pickup needs no new closure once a few exist.</summary>
    private sealed class DestroyAfterwards
    {
        private readonly Stack<DestroyAfterwards> _pool;
        private readonly Action _run;
        private GameObject? _target;

        private DestroyAfterwards(Stack<DestroyAfterwards> pool)
        {
            _pool = pool;
            _run = Run;
        }

        public static void Fill(Stack<DestroyAfterwards> pool, int count)
        {
            pool.EnsureCapacity(count);
            while (pool.Count < count) pool.Push(new DestroyAfterwards(pool));
        }

        public static Action Take(Stack<DestroyAfterwards> pool, GameObject target)
        {
            var d = pool.Count > 0 ? pool.Pop() : new DestroyAfterwards(pool);
            d._target = target;
            return d._run;
        }

        // A tween killed before its end never calls back; its callback is simply not reused.
        private void Run()
        {
            var target = _target;
            _target = null;
            _pool.Push(this);
            if (target != null) Component.Destroy(target);
        }
    }

    /// <summary>The first direct child of <paramref name="parent"/> named <paramref name="childName"/>.</summary>
    public static GameObject? FindChild(Transform? parent, string childName)
    {
        if (parent == null) return null;
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i).gameObject;
            if (c.name == childName) return c;
        }
        return null;
    }

    /// <summary>The child named <paramref name="prefix"/> followed by <paramref name="n"/> in decimal, found without composing the name.</summary>
    private static GameObject? FindNumberedChild(Transform? parent, string prefix, int n)
    {
        if (parent == null) return null;
        Span<char> digits = stackalloc char[11];
        n.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        digits = digits[..length];
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i).gameObject;
            string name = c.name;
            if (name.Length == prefix.Length + length && name.StartsWith(prefix, StringComparison.Ordinal) && name.AsSpan(prefix.Length).SequenceEqual(digits))
                return c;
        }
        return null;
    }
}
