using System.Numerics;

namespace Stiltway.Game.Feel;

/// <summary>
/// Particle bursts for what the player should feel: gold, jumps, landings and the death. Each kind keeps a few
/// copies that are moved and replayed in turn, so a pickup costs no allocation once every copy exists.
/// </summary>
public sealed class GameFeel : Component
{
    private const int CopiesPerKind = 4;
    private bool _hooked;
    private readonly BurstPool _gold = new("Effects/Burst_Gold"), _jump = new("Effects/Burst_Jump");
    private readonly BurstPool _land = new("Effects/Burst_Land"), _death = new("Effects/Burst_Death");

    protected override void Start()
    {
        if (_hooked) return;
        _hooked = true;
        // Every copy exists before the first run, switched off: a first pickup or jump then makes nothing.
        gameObject.World.Assemble(() =>
        {
            _gold.Preload();
            _jump.Preload();
            _land.Preload();
            _death.Preload();
        });
        var pc = PlayerControl.Instance;
        pc.GoldPicked += p => _gold.Play(p);
        // Reduced motion keeps the bursts that tell something (gold, the death) and drops the ones that only add.
        pc.Jumped += _ => { if (!PlayerSettings.ReduceMotion) _jump.Play(Feet(pc)); };
        pc.Landed += () => { if (!PlayerSettings.ReduceMotion) _land.Play(Feet(pc)); };
        pc.Died += () => _death.Play(pc.transform.position, PlayerSettings.SlowMotionScale(DeathSlowScale));
    }

    /// <summary>The death burst starts at this fraction of the game clock and speeds up to it over the beat.</summary>
    public const float DeathSlowScale = 0.3f, DeathSlowSeconds = 0.8f;

    /// <summary>The death burst's copies, for tests and the renderer's checks.</summary>
    public IEnumerable<ParticleBurst> DeathBursts => _death.Bursts;

    private static Vector3 Feet(PlayerControl pc) => pc.transform.position - new Vector3(0, pc.RideHeight, 0);

    private sealed class BurstPool(string template)
    {
        private readonly GameObject?[] _copies = new GameObject?[CopiesPerKind];
        private readonly List<ParticleBurst>[] _bursts = new List<ParticleBurst>[CopiesPerKind];
        private int _next;

        /// <summary>The bursts of the copies played so far (a preloaded copy stays switched off until its first play).</summary>
        public IEnumerable<ParticleBurst> Bursts =>
            Enumerable.Range(0, CopiesPerKind).Where(i => _bursts[i] != null && _copies[i] is { activeSelf: true }).SelectMany(i => _bursts[i]);

        /// <summary>Plays a copy that starts at <paramref name="slow"/> of the clock and eases back to full speed.</summary>
        public void Play(Vector3 at, float slow)
        {
            Play(at);
            var bursts = _bursts[(_next + CopiesPerKind - 1) % CopiesPerKind];
            if (bursts == null) return;
            for (int k = 0; k < bursts.Count; k++)
            {
                var b = bursts[k];
                Tweens.Kill(b);
                b.timeScale = slow;
                if (slow < 1f) Tweens.To(() => b.timeScale, v => b.timeScale = v, 1f, DeathSlowSeconds, b).SetEase(Ease.InQuad);
            }
        }

        /// <summary>Makes the copies, switched off and not yet woken (inside an assembly, so nothing plays).</summary>
        public void Preload()
        {
            var t = Resources.LoadTemplate(template);
            if (t == null) return;
            for (int i = 0; i < CopiesPerKind; i++)
            {
                if (_copies[i] != null && GameObject.Exists(_copies[i])) continue;
                var go = _copies[i] = t.Instantiate(Vector3.Zero, Quaternion.Identity);
                go.SetActive(false);
                _bursts[i] = go.GetComponentsInChildren<ParticleBurst>(includeInactive: true);
            }
        }

        public void Play(Vector3 at)
        {
            int i = _next;
            _next = (_next + 1) % CopiesPerKind;
            var go = _copies[i];
            if (go == null || !GameObject.Exists(go))
            {
                // The first play of a copy plays on its own, as the burst becomes active.
                var t = Resources.LoadTemplate(template);
                if (t == null) return;
                go = _copies[i] = t.Instantiate(at, Quaternion.Identity);
                _bursts[i] = go.GetComponentsInChildren<ParticleBurst>(includeInactive: true);
                return;
            }
            go.transform.position = at;
            if (!go.activeSelf)
            {
                // A preloaded copy: its first play is its waking, as above.
                go.SetActive(true);
                return;
            }
            var bursts = _bursts[i];
            for (int k = 0; k < bursts.Count; k++) bursts[k].Play();
        }
    }
}
