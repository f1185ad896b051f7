/*
 * Outlines the focused control by mapping its canvas bounds to window pixels, drawn after the UI
 * so the ring lies on top.
 */
using System.Numerics;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>The ring around the control the keyboard or a gamepad has focused, while the focus shows it.</summary>
internal static class FocusRing
{
    public static void Draw(UiFocus? focus, int w, int h)
    {
        if (focus is not { RingVisible: true } || focus.Focused is not { } control) return;
        UiFocus.Bounds(control, out var min, out var max);
        var size = new Vector2(w, h);
        // Canvas y runs up and screen y down, so max.Y gives the top edge; swapping the corners
        // would make the height negative.
        var a = UiQueries.CanvasToScreen(new Vector2(min.X, max.Y), size);
        var b = UiQueries.CanvasToScreen(new Vector2(max.X, min.Y), size);
        const float pad = 5f;
        var rect = new Rectangle(a.X - pad, a.Y - pad, b.X - a.X + 2 * pad, b.Y - a.Y + 2 * pad);
        // The wider dark line goes first, so the thinner yellow one leaves part of it showing as
        // contrast.
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 6f, new Raylib_cs.Color(20, 24, 48, 255));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 3f, new Raylib_cs.Color(255, 230, 90, 255));
    }
}
