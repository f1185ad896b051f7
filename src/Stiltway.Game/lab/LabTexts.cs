/*
 * Holds the level lab's fixed English wording as constants and an array of key hints, with no
 * logic or state, so a changed key or palette order has to be matched here by hand.
 */
namespace Stiltway.Game.Lab;

/// <summary>The lab's texts, in one place until they move into the string tables.</summary>
public static class LabTexts
{
    public const string Title = "LEVEL LAB";
    public const string Button = "LAB";
    public const string Proving = "proving…";
    public const string DriverLine = "DRIVER";
    public const string NeverLine = "NEVER PRESS";
    public const string AlwaysLine = "ALWAYS PRESS";
    public const string NeedsNoPress = "this stage needs no press";
    public const string Proved = "proved: the driver clears it";
    public const string NotProved = "not proved: the driver cannot clear it";

    /// <summary>
    /// The lay keys follow LabKind's declaration order, ten kinds on 1-9 and 0, then five with
    /// Shift: End, the tenth, is 0 and Step is Shift+1.
    /// </summary>
    public static readonly string[] Keys =
    {
        "←/→ along the track | Home/End first/last | click a block to go there",
        "1-9, 0 lay a block after this one (Shift+1-5: the rest) | R replace | Del delete",
        "Shift+←/→ move the block | ↑/↓ its tilt, step or curve | [ ] the palette's value",
        "M mark a run | C copy | V paste | Ctrl+Z undo | Ctrl+Y redo",
        "T test-play from this block | S save a draft | E export | Esc leave",
        "Pad: d-pad along | A lay | X delete | LB/RB kind | Y test-play",
    };
}
