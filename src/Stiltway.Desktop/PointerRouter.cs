using System.Numerics;

namespace Stiltway.Desktop;

/// <summary>
/// Hands the window's primary pointer to the top-most overlay that captures it, or else to the world. While an
/// overlay has it the game reads no pointer at all, and a press still held when the overlay lets go never
/// reaches the game: it has to be released first. A press made with a key is placed off the screen for the world,
/// so the control under the resting mouse is not clicked by it.
/// </summary>
internal sealed class PointerRouter
{
    private bool _wasHeld, _blockedByRouter, _waitForRelease;

    /// <summary>Off every screen: where a key's press is for the world's controls.</summary>
    internal static readonly Vector2 Nowhere = new(-100000f, -100000f);

    public void Feed(PointerInput pointer, Vector2 position, bool held, Vector2 screenSize, List<IScreenOverlay> overlays, bool byKey = false)
    {
        pointer.ScreenSize = screenSize;
        bool down = held && !_wasHeld, up = !held && _wasHeld;
        _wasHeld = held;

        IScreenOverlay? capturer = null;
        for (int i = overlays.Count - 1; i >= 0; i--)
        {
            if (overlays[i].CapturesPointer) { capturer = overlays[i]; break; }
        }

        if (capturer != null)
        {
            capturer.HandlePointer(position, down, up);
            pointer.BlockedForGame = true;
            _blockedByRouter = true;
            pointer.SetHeld(false);
            _waitForRelease = held;
            return;
        }
        // Only lift a block this router set; the game may block the pointer for reasons of its own.
        if (_blockedByRouter)
        {
            pointer.BlockedForGame = false;
            _blockedByRouter = false;
        }
        pointer.Position = byKey && (held || up) ? Nowhere : position;
        if (_waitForRelease)
        {
            if (held) return;
            _waitForRelease = false;
        }
        pointer.SetHeld(held);
    }
}
