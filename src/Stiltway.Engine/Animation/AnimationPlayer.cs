using System.Numerics;

namespace Stiltway.Engine.Animation;

/// <summary>
/// Plays a model's clips by name and writes the sampled local poses to its nodes. Runs late among the
/// per-frame updates, so that clips started by game code this frame are sampled in the same frame.
/// During a cross-fade the weights of the playing clips sum to 1; a node keyed by only some playing clips
/// is blended among those, and a node keyed by none keeps its pose.
/// </summary>
[ExecutionOrder(FrameOrder.Animation)]
public sealed class AnimationPlayer : Component
{
    private sealed class ClipState(AnimationClip clip)
    {
        public readonly AnimationClip Clip = clip;
        public float Time;
        public float Weight;
        public float FadeFrom;        // weight when the running cross-fade began
        public bool Playing;
        public int[] Channels = [];   // channel of each curve, -1 where the node was not found
        public int BoundVersion = -1;
    }

    /// <summary>One animated property of one node, with this frame's blend.</summary>
    private struct Channel
    {
        public Transform Node;
        public AnimProperty Property;
        public Vector3 Sum;
        public Quaternion Rotation;
        public float Weight;
    }

    private readonly List<ClipState> _states = new();
    private Channel[] _channels = new Channel[8];
    private int _channelCount;

    private ClipState? _current;
    private ClipState? _fadeTarget;
    private float _fadeLength, _fadeElapsed;

    /// <summary>Rate of clip time; fades run in game seconds whatever the speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip last started by Play or CrossFade while it is still playing, else null.</summary>
    public string? CurrentClip => _current != null && _current.Playing ? _current.Clip.Name : null;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Clip.Name != clip.Name) continue;
            if (_current == _states[i]) _current = null;
            if (_fadeTarget == _states[i]) _fadeTarget = null;
            _states[i] = new ClipState(clip);
            if (EnabledCalled) BindIfWhole(_states[i]);
            return;
        }
        _states.Add(new ClipState(clip));
        if (EnabledCalled) BindIfWhole(_states[^1]);
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Starts the clip from its beginning at full weight and stops every other clip.</summary>
    public void Play(string name)
    {
        var s = FindOrWarn(name);
        if (s == null) return;
        for (int i = 0; i < _states.Count; i++) Stop(_states[i]);
        _fadeTarget = null;
        Begin(s);
        s.Weight = 1f;
        _current = s;
    }

    /// <summary>Fades the clip in over fadeLength seconds while every other clip fades out and then stops.
    /// A clip already playing keeps its time.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f)) { Play(name); return; }
        var s = FindOrWarn(name);
        if (s == null) return;
        if (!s.Playing)
        {
            Begin(s);
            s.Weight = 0f;
        }
        float total = 0f;
        for (int i = 0; i < _states.Count; i++) if (_states[i].Playing) total += _states[i].Weight;
        for (int i = 0; i < _states.Count; i++)
        {
            var st = _states[i];
            st.FadeFrom = st.Playing && total > 0f ? st.Weight / total : 0f;
            st.Weight = st.FadeFrom;
        }
        _fadeTarget = s;
        _fadeLength = fadeLength;
        _fadeElapsed = 0f;
        _current = s;
    }

    public bool IsPlaying(string name)
    {
        var s = Find(name);
        return s != null && s.Playing;
    }

    /// <summary>Current weight of a clip (0 when it is not playing).</summary>
    public float GetWeight(string name)
    {
        var s = Find(name);
        return s != null && s.Playing ? s.Weight : 0f;
    }

    /// <summary>Current time of a clip in seconds.</summary>
    public float GetTime(string name) => Find(name)?.Time ?? 0f;

    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++) Stop(_states[i]);
        _fadeTarget = null;
        _current = null;
    }

    private ClipState? Find(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Clip.Name == name) return _states[i];
        return null;
    }

    private ClipState? FindOrWarn(string name)
    {
        var s = Find(name);
        if (s == null) Log.Warn($"AnimationPlayer on '{gameObject.name}' has no clip '{name}'.");
        return s;
    }

    private void Begin(ClipState s)
    {
        s.Playing = true;
        s.Time = Speed < 0f ? s.Clip.Length : 0f;
        Bind(s);
    }

    // Clips are bound when the model wakes (or when added to an awake one), so that the first cross-fade to one, deep
    // into a run, makes nothing.
    protected internal override void OnEnable()
    {
        for (int i = 0; i < _states.Count; i++) BindIfWhole(_states[i]);
    }

    private static void Stop(ClipState s)
    {
        s.Playing = false;
        s.Weight = 0f;
        s.FadeFrom = 0f;
        s.Time = 0f;
    }

    // ------------------------------------------------------------------ the frame

    protected internal override void Update()
    {
        float dt = gameObject.World.Time.DeltaTime;
        UpdateFade(dt);

        for (int i = 0; i < _channelCount; i++)
        {
            ref var ch = ref _channels[i];
            ch.Weight = 0f;
            ch.Sum = Vector3.Zero;
            ch.Rotation = default;
        }

        float step = dt * Speed;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Playing) continue;
            bool ended = Advance(s, step);
            if (s.Weight > 0f) Accumulate(s);
            if (ended) Stop(s);   // the end pose was sampled and stays
        }

        ApplyChannels();
    }

    private void UpdateFade(float dt)
    {
        var target = _fadeTarget;
        if (target == null) return;
        _fadeElapsed += dt;
        float k = Math.Min(1f, _fadeElapsed / _fadeLength);
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Playing) continue;
            s.Weight = s == target ? s.FadeFrom + (1f - s.FadeFrom) * k : s.FadeFrom * (1f - k);
        }
        if (k < 1f) return;
        for (int i = 0; i < _states.Count; i++) if (_states[i] != target) Stop(_states[i]);
        _fadeTarget = null;
    }

    /// <summary>Moves a clip's time on; true when a one-shot clip reached its end.</summary>
    private static bool Advance(ClipState s, float step)
    {
        float length = s.Clip.Length;
        s.Time += step;
        if (s.Clip.Loop)
        {
            if (length <= 0f) s.Time = 0f;
            else if (s.Time >= length || s.Time < 0f)
            {
                s.Time %= length;
                if (s.Time < 0f) s.Time += length;
            }
            return false;
        }
        if (s.Time >= length) { s.Time = length; return true; }
        if (s.Time <= 0f && step < 0f) { s.Time = 0f; return true; }
        return false;
    }

    private void Accumulate(ClipState s)
    {
        if (s.BoundVersion != s.Clip.Version) Bind(s);
        var curves = s.Clip.Curves;
        var map = s.Channels;
        float w = s.Weight;
        for (int c = 0; c < curves.Count; c++)
        {
            int index = map[c];
            if (index < 0) continue;
            ref var ch = ref _channels[index];
            var curve = curves[c];
            if (ch.Property == AnimProperty.Rotation)
            {
                var q = curve.SampleRotation(s.Time);
                // Keep every contribution in the same hemisphere as the first, or the blend cancels out.
                if (ch.Weight > 0f && DetMath.Dot(ch.Rotation, q) < 0f) q = Quaternion.Negate(q);
                ch.Rotation += q * w;
            }
            else ch.Sum += curve.SampleVector(s.Time) * w;
            ch.Weight += w;
        }
    }

    private void ApplyChannels()
    {
        for (int i = 0; i < _channelCount; i++)
        {
            ref var ch = ref _channels[i];
            if (ch.Weight <= 1e-6f || !ch.Node.IsAlive) continue;
            // Unchanged values are not written, so the node's version (and what caches on it) stays put.
            switch (ch.Property)
            {
                case AnimProperty.Position:
                    {
                        var v = ch.Sum / ch.Weight;
                        if (ch.Node.localPosition != v) ch.Node.localPosition = v;
                        break;
                    }
                case AnimProperty.Scale:
                    {
                        var v = ch.Sum / ch.Weight;
                        if (ch.Node.localScale != v) ch.Node.localScale = v;
                        break;
                    }
                default:
                    {
                        var q = DetMath.Normalize(ch.Rotation);
                        if (ch.Node.localRotation != q) ch.Node.localRotation = q;
                        break;
                    }
            }
        }
    }

    // ------------------------------------------------------------------ binding

    /// <summary>
    /// Binds a clip ahead of its first play when every node it keys is there; otherwise it is left to its first play,
    /// which reports the missing nodes (they may yet be added).
    /// </summary>
    private void BindIfWhole(ClipState s)
    {
        if (s.BoundVersion == s.Clip.Version) return;
        var curves = s.Clip.Curves;
        for (int c = 0; c < curves.Count; c++) if (Resolve(curves[c].Path) == null) return;
        Bind(s);
    }

    /// <summary>Resolves a clip's node paths against this hierarchy, once per clip (again only if keys were added).</summary>
    private void Bind(ClipState s)
    {
        if (s.BoundVersion == s.Clip.Version) return;
        var curves = s.Clip.Curves;
        var map = s.Channels.Length == curves.Count ? s.Channels : new int[curves.Count];
        for (int c = 0; c < curves.Count; c++)
        {
            var node = Resolve(curves[c].Path);
            if (node == null)
            {
                Log.Warn($"Clip '{s.Clip.Name}' on '{gameObject.name}': no node at '{curves[c].Path}'.");
                map[c] = -1;
                continue;
            }
            map[c] = ChannelOf(node, curves[c].Property);
        }
        s.Channels = map;
        s.BoundVersion = s.Clip.Version;
    }

    private Transform? Resolve(string path)
    {
        Transform? node = transform;
        if (path.Length == 0) return node;
        int start = 0;
        while (node != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            node = FindChild(node, path.AsSpan(start, end - start));
            if (slash < 0) break;
            start = slash + 1;
        }
        return node;
    }

    private static Transform? FindChild(Transform parent, ReadOnlySpan<char> name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.IsAlive) continue;
            if (name.SequenceEqual(c.gameObject.name)) return c;
        }
        return null;
    }

    private int ChannelOf(Transform node, AnimProperty prop)
    {
        for (int i = 0; i < _channelCount; i++)
            if (_channels[i].Node == node && _channels[i].Property == prop) return i;
        if (_channelCount == _channels.Length) Array.Resize(ref _channels, _channelCount * 2);
        _channels[_channelCount] = new Channel { Node = node, Property = prop };
        return _channelCount++;
    }
}
