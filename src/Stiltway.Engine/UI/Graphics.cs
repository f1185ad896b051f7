namespace Stiltway.Engine.UI;

/// <summary>Something drawn in a UI rect. A raycast target also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Catches the pointer: a press on it goes to its nearest control, or nowhere when there is none.</summary>
    public bool raycastTarget = true;
}

/// <summary>A sprite (or a plain colour where there is none) stretched over the rect, tinted by colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Drawn instead of sprite while set.</summary>
    public Sprite? overrideSprite;
    /// <summary>Fit the sprite inside the rect keeping its proportions, centred.</summary>
    public bool preserveAspect;
    /// <summary>Part of the image shown, 0..1: from the left when fillHorizontal, else from the bottom.</summary>
    public float fillAmount = 1;
    public bool fillHorizontal;

    /// <summary>The sprite that is drawn.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label, centred vertically in its rect (or around its pivot without a rect).</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    // Characters set through SetChars: the string is made from them only when someone asks for it.
    private char[] _chars = new char[16];
    private int _length;
    private bool _charsCurrent;

    /// <summary>What the label shows. Reading it after <see cref="SetChars"/> makes the string once.</summary>
    public string text
    {
        get
        {
            if (_charsCurrent)
            {
                _text = new string(_chars, 0, _length);
                _charsCurrent = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            // The same text again (a label set every frame) keeps its version, so its layout is kept too.
            if (!_charsCurrent && string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _charsCurrent = false;
            Version++;
        }
    }

    /// <summary>What the label shows, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _charsCurrent ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Goes up by one on every change of what the label shows, so a renderer can keep its layout until then.</summary>
    public int Version { get; private set; }

    /// <summary>Shows these characters: copied into the label's own buffer, so a text that changes every frame makes no string.</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _charsCurrent = true;
        Version++;
    }

    /// <summary>Shows a whole number in invariant digits.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(digits[..n]);
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 48;
    public TextAlign alignment = TextAlign.Center;
    public bool bold = true;
    public Color outlineColor = Color.Clear;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
    /// <summary>Drawn smaller, never larger, where its widest line would run past the rect's width.</summary>
    public bool shrinkToFit;
}

/// <summary>
/// Draws the 3D objects under modelRoot (kept on the "UI" layer, far from the track) into this object's rect,
/// seen from modelRoot.position + cameraOffset.
/// </summary>
public sealed class UiModelView : Component
{
    public Transform? modelRoot;
    public System.Numerics.Vector3 cameraOffset = new(0, 1.2f, -4.5f);
    public float fieldOfView = 35;
}
