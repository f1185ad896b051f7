namespace Stiltway.Engine.Animation;

/// <summary>
/// Motion that is only there to be seen (spinning coins, breathing lamps, pieces fading out of the camera's way).
/// Each frame, after the late updates, a world animates what lies within <see cref="NearbyMotion.Radius"/> of its
/// main camera and nothing else, so a frame costs the same however long the track. An animation must therefore be
/// a function of the clock, never of the frames it was shown, and must leave its object as it would be at rest once
/// the camera is gone: skipping it while far then changes nothing.
/// </summary>
public interface INearbyAnimated
{
    /// <param name="time">The game clock (scaled seconds).</param>
    /// <param name="dt">The frame's duration.</param>
    void Animate(double time, float dt);
}

/// <summary>A registration with <see cref="NearbyMotion"/>; kept by the animated component between enable and disable.</summary>
public sealed class MotionSlot
{
    internal INearbyAnimated? Target;
    internal List<MotionSlot>? List;
    internal int Index = -1;
    internal long Key;
}

/// <summary>
/// A world's nearby motion: registered animations in a grid of square cells on the ground plane, keyed by where
/// each object stood when it was enabled (track pieces stand still), plus a short list of ones animated every
/// frame wherever they are (a model turning in a menu).
/// </summary>
public sealed class NearbyMotion
{
    /// <summary>Side of a cell in world units; big enough that a frame looks up only a few dozen cells.</summary>
    public const float CellSize = 64f;

    /// <summary>How far from the camera (on the ground plane) things still move: past the fog, nothing shows.</summary>
    public float Radius { get; set; } = 190f;

    // A fresh cell list has room for what a cell of track holds: a few dozen coins and lamps.
    private readonly CellLists<MotionSlot> _cells = new(listCapacity: 32, minSpares: 64);
    private readonly List<MotionSlot> _always = new();
    private int _count;

    /// <summary>Registered animations, near and far.</summary>
    public int Count => _count + _always.Count;

    /// <summary>Animated in the last frame.</summary>
    public int AnimatedLastFrame { get; private set; }

    /// <summary>Registers <paramref name="target"/>, standing on its object's current position, or everywhere.</summary>
    public void Add(MotionSlot slot, INearbyAnimated target, Transform where, bool nearCamera)
    {
        if (slot.List != null) return;
        slot.Target = target;
        List<MotionSlot> list;
        if (nearCamera)
        {
            var p = where.position;
            long key = Key(Cell(p.X), Cell(p.Z));
            list = _cells.GetOrAdd(key);
            slot.Key = key;
            _count++;
        }
        else list = _always;
        slot.List = list;
        slot.Index = list.Count;
        list.Add(slot);
    }

    public void Remove(MotionSlot slot)
    {
        var list = slot.List;
        if (list == null) return;
        int last = list.Count - 1;
        if (slot.Index != last)
        {
            var moved = list[last];
            list[slot.Index] = moved;
            moved.Index = slot.Index;
        }
        list.RemoveAt(last);
        slot.List = null;
        slot.Index = -1;
        if (list == _always) return;
        _count--;
        if (list.Count == 0) _cells.Release(slot.Key, list);
    }

    /// <summary>Frame step: animates the animations everywhere, then those in the cells around the eye.</summary>
    internal void Step(World world)
    {
        double time = world.Time.Time;
        float dt = world.Time.DeltaTime;
        int animated = 0;
        for (int i = 0; i < _always.Count; i++, animated++) _always[i].Target!.Animate(time, dt);
        if (_count > 0 && Camera.MainOf(world.RenderList) is { } cam)
        {
            var eye = cam.transform.position;
            int x0 = Cell(eye.X - Radius), x1 = Cell(eye.X + Radius), z0 = Cell(eye.Z - Radius), z1 = Cell(eye.Z + Radius);
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int cz = z0; cz <= z1; cz++)
                {
                    if (!_cells.TryGet(Key(cx, cz), out var list)) continue;
                    // Indexed: an animation may disable its object, which takes it out of this list.
                    for (int i = list.Count - 1; i >= 0; i--)
                    {
                        if (i >= list.Count) continue;
                        list[i].Target!.Animate(time, dt);
                        animated++;
                    }
                }
            }
        }
        AnimatedLastFrame = animated;
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e9f, 1e9f) / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
