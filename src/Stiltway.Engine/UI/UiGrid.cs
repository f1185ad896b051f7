using System.Numerics;

namespace Stiltway.Engine.UI;

/// <summary>
/// Lays out the active children of its rect in rows of a fixed number of cells, centred across, from the rect's top
/// edge (less <see cref="padding"/>) downwards.
/// </summary>
public sealed class UiGrid : Component
{
    public Vector2 cell = new(100, 100);
    public Vector2 spacing;
    public int columns = 3;
    /// <summary>Space kept free inside the top edge (y); x is not used, rows are centred.</summary>
    public Vector2 padding;
    private int _layoutStamp = -1;

    protected internal override void LateUpdate()
    {
        // Re-lay only when the set of active children changed.
        int stamp = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.activeSelf) stamp = stamp * 31 + i + 1;
        if (stamp == _layoutStamp) return;
        _layoutStamp = stamp;
        float top = (gameObject.GetComponent<UiRect>()?.size.Y ?? 0f) / 2 - padding.Y;
        int k = 0;
        float rowWidth = columns * cell.X + (columns - 1) * spacing.X;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            int col = k % columns, row = k / columns;
            var r = child.gameObject.GetComponent<UiRect>();
            var p = new Vector2(-rowWidth / 2 + cell.X / 2 + col * (cell.X + spacing.X), -cell.Y / 2 - row * (cell.Y + spacing.Y) + top);
            if (r != null) r.anchoredPosition = p;
            else child.localPosition = new Vector3(p, 0);
            k++;
        }
    }
}
