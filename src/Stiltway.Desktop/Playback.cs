using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// A replay playing in the window: Space or P pauses and resumes it, 1, 2 and 4 set its speed, Escape or a
/// gamepad's back leaves it; a red badge says so.
/// </summary>
internal sealed class Playback
{
    /// <summary>A replay plays: its keys are read and its badge drawn.</summary>
    public bool Active { get; private set; }

    /// <summary>The viewer paused the replay.</summary>
    public bool Paused { get; private set; }

    /// <summary>The viewer left the replay (the window stays open).</summary>
    public bool Left { get; private set; }

    /// <summary>Simulation frames per display frame's worth of time.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>A playback starts (<paramref name="active"/>) or the game has the window again: normal speed, not paused, nobody has left.</summary>
    public void Reset(bool active)
    {
        Active = active;
        Paused = Left = false;
        Speed = 1;
    }

    public void Leave() => Left = true;

    public void ReadKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One) || Raylib.IsKeyPressed(KeyboardKey.Kp1)) Speed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Two) || Raylib.IsKeyPressed(KeyboardKey.Kp2)) Speed = 2;
        if (Raylib.IsKeyPressed(KeyboardKey.Four) || Raylib.IsKeyPressed(KeyboardKey.Kp4)) Speed = 4;
    }

    private static readonly string[] s_badgeTexts = ["REPLAY 1×", "REPLAY 2×", "REPLAY 4×", "REPLAY PAUSED"];
    private static readonly Raylib_cs.Color s_badgeFill = new(200, 30, 48, 235), s_badgeEdge = new(255, 255, 255, 230);

    /// <summary>
    /// "REPLAY" and the speed (or the pause) on a red badge in the bottom right corner, below the screens' last row
    /// of buttons and across from the speed readout: the top holds the title, the stage ribbon and the stars.
    /// </summary>
    public void DrawBadge(UiFont font, int w, int h)
    {
        string text = s_badgeTexts[Paused ? 3 : Speed >= 4 ? 2 : Speed == 2 ? 1 : 0];
        float k = MathF.Min(w / 1080f, h / 1920f);
        float size = 44f * k, units = 0;
        foreach (char c in text) units += font.Advance(font.GlyphIndex(c));
        float textW = units * size / font.BaseSize;
        float padX = 26f * k, bh = size * 1.5f;
        var rect = new Rectangle(w - textW - 2 * padX - 30f * k, h - bh - 22f * k, textW + 2 * padX, bh);
        Raylib.DrawRectangleRounded(rect, 0.45f, 8, s_badgeFill);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.45f, 8, MathF.Max(2f, 4f * k), s_badgeEdge);
        float x = rect.X + padX, y = rect.Y + (bh - size) * 0.5f;
        foreach (char c in text) x += font.DrawGlyph(font.GlyphIndex(c), x, y, size, s_badgeEdge);
    }
}
