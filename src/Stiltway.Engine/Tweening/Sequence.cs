namespace Stiltway.Engine.Tweening;

/// <summary>
/// Tweens placed on one timeline and run side by side. Its children do not run on their own; completing or
/// killing the sequence completes or kills them. A sequence plays linearly unless given an ease of its own.
/// Sequences are never recycled, so holding one is safe.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _children = new();
    private readonly List<float> _offsets = new();

    internal Sequence(TweenRunner runner)
    {
        Prepare(runner, null, 0f);
        SetEase(Ease.Linear);
    }

    /// <summary>Places a tween so that it starts atTime seconds after the sequence starts.</summary>
    public Sequence Insert(float atTime, Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!IsActive) throw new InvalidOperationException("Cannot insert into a sequence that has finished.");
        if (t.Parent != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        for (Tween? s = this; s != null; s = s.Parent)
            if (ReferenceEquals(s, t)) throw new InvalidOperationException("A sequence cannot contain itself.");
        atTime = MathF.Max(0f, atTime);
        t.Parent = this;
        _children.Add(t);
        _offsets.Add(atTime);
        _duration = MathF.Max(_duration, atTime + t.Span);
        return this;
    }

    /// <summary>Places a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween t) => Insert(MeasureSpan(), t);

    public int ChildCount => _children.Count;

    private float MeasureSpan()
    {
        float span = 0f;
        for (int i = 0; i < _children.Count; i++) span = MathF.Max(span, _offsets[i] + _children[i].Span);
        return span;
    }

    // Children may have been given loops or delays after insertion: measure again when the sequence starts.
    private protected override void Begin() => _duration = MeasureSpan();

    private protected override void Apply(float eased, bool forward)
    {
        float time = eased * _duration;
        bool safe = Runner.SafeMode;
        // A child's callback may kill this sequence, which empties the list.
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child.IsActive) continue;
            if (safe && child.TargetGone) { child.Deactivate(); continue; }
            child.SeekInSequence(time - _offsets[i], forward);
        }
    }

    private protected override void OnLoopEnd()
    {
        Render(true);
        for (int i = 0; i < _children.Count; i++) _children[i].ResetChildLoop();
    }

    private protected override void OnFinished()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            child.Deactivate();
            child.Parent = null;
            // A child still listed by the runner is given back by the runner when it drops the entry.
            if (!child.InRunnerList) Runner.Release(child);
        }
        _children.Clear();
        _offsets.Clear();
    }
}
