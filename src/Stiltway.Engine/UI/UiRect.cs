using System.Numerics;

namespace Stiltway.Engine.UI;

/// <summary>
/// A rectangle of the UI. Its transform's position is the pivot in canvas space; rotation about z and scale come
/// from the transform as well.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 size;
    /// <summary>Where the transform's origin sits inside the rect, 0..1 from the bottom-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The point of the parent rect (0..1 from its bottom-left) that anchoredPosition is measured from.</summary>
    public Vector2 anchor = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point; writes transform.localPosition (z is kept).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = transform.localPosition;
            return new Vector2(lp.X, lp.Y) - ParentAnchorPoint();
        }
        set
        {
            var p = value + ParentAnchorPoint();
            transform.localPosition = new Vector3(p.X, p.Y, transform.localPosition.Z);
        }
    }

    /// <summary>Whether a point in canvas space lies inside the rect, as rotated and scaled by the transform.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var t = transform;
        if (!DetMath.Invert(t.localToWorldMatrix, out var inv)) return false;
        var local = DetMath.Transform(new Vector3(canvasPoint, t.position.Z), inv);
        GetLocalRect(out var min, out var max);
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    /// <summary>The rect in the object's own space (the pivot at the origin).</summary>
    public void GetLocalRect(out Vector2 min, out Vector2 max)
    {
        min = -pivot * size;
        max = min + size;
    }

    /// <summary>The anchor point in the parent's local space: the parent rect, a canvas, or the parent's origin.</summary>
    private Vector2 ParentAnchorPoint()
    {
        var parent = transform.parent;
        if (parent == null) return Vector2.Zero;
        var rect = parent.gameObject.GetComponent<UiRect>();
        if (rect != null) return (anchor - rect.pivot) * rect.size;
        var canvas = parent.gameObject.GetComponent<Canvas>();
        if (canvas != null) return (anchor - new Vector2(0.5f, 0.5f)) * canvas.referenceResolution;
        return Vector2.Zero;
    }
}
