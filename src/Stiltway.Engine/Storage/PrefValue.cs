namespace Stiltway.Engine.Storage;

/// <summary>One stored value: a string when <see cref="Text"/> is set, else a 32-bit integer.</summary>
internal readonly struct PrefValue
{
    public readonly int Number;
    public readonly string? Text;

    public PrefValue(int number) { Number = number; Text = null; }
    public PrefValue(string text) { Number = 0; Text = text; }

    public bool IsText => Text != null;
}
