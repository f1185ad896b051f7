using System.Numerics;

namespace Stiltway.Desktop;

/// <summary>
/// Something drawn over the game and the UI (an ad on screen); while it captures the pointer, the game gets none.
/// A host draws its overlays in list order after the UI, and the last one that captures the pointer gets it.
/// </summary>
public interface IScreenOverlay
{
    bool CapturesPointer { get; }
    /// <summary>The pointer in window pixels, with whether it went down or up this frame.</summary>
    void HandlePointer(Vector2 px, bool down, bool up);
    void Draw(int w, int h);
}
