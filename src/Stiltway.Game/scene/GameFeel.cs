/*
 * Subscribes to four events of the player control at start and answers each with a one-shot effect
 * object made from a template. A countdown component added to that object removes it, so nothing
 * here keeps a list of live effects.
 */
using System.Numerics;
using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>Particle bursts for what the player should feel: gold, jumps, landings, the victory and the death.</summary>
public sealed class GameFeel : Component
{
    private bool _hooked;

    protected override void Start()
    {
        if (_hooked) return;
        // A repeated Start would otherwise subscribe twice and double each burst.
        _hooked = true;
        var pc = PlayerControl.Instance;
        pc.GoldPicked += p => Burst("Effects/Burst_Gold", p);
        pc.Jumped += _ => Burst("Effects/Burst_Jump", pc.transform.position - new Vector3(0, pc.RideHeight, 0));
        pc.Landed += () => Burst("Effects/Burst_Land", pc.transform.position - new Vector3(0, pc.RideHeight, 0));
        pc.Died += () => Burst("Effects/Burst_Death", pc.transform.position);
    }

    private static void Burst(string template, Vector3 at)
    {
        var t = Resources.LoadTemplate(template);
        if (t == null) return;
        var go = t.Instantiate(at, Quaternion.Identity);
        var ps = go.GetComponent<ParticleBurst>();
        // The half second lets the last particles finish: a lifetime of 1.2 is removed after 1.7
        // seconds, an effect without ParticleBurst after 2.
        Destroy(go, ps != null ? ps.lifetime + 0.5f : 2f);
    }

    private static void Destroy(GameObject go, float after) => go.AddComponent<SelfDestruct>().seconds = after;
}

/// <summary>Removes its object after a while.</summary>
public sealed class SelfDestruct : Component
{
    public float seconds = 1f;
    protected override void Update()
    {
        seconds -= Time.deltaTime;
        if (seconds <= 0f) Destroy(gameObject);
    }
}
