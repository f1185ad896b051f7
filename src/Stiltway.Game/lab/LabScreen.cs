/*
 * Builds the lab's editing screen once, in Start, and from then on changes only the texts,
 * colours, positions and visibility of the pieces it made. Work reaches it two ways: Refresh
 * redraws everything from Lab.Stage and ends in ShowProof, while Update polls Lab.Proof.Latest and
 * calls ShowProof alone when the worker has put a new report there. Update also turns a pointer
 * press into canvas coordinates for Click, which tests it against the same constants that Build
 * laid the pieces out with. Layout and hit tests must therefore change together.
 */
using System.Globalization;
using System.Numerics;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

namespace Stiltway.Game.Lab;

/// <summary>
/// The lab's screen: the stage as a strip of blocks in driving order around the cursor, an overview of the whole
/// stage, the palette, the figures and the proof. Texts are remade only when what they show changes (an edit, a new
/// report), never each frame.
/// </summary>
public sealed class LabScreen : Component
{
    /// <summary>
    /// Must be set before Start runs, since Build ends in a Refresh that reads the stage, the proof
    /// and the chosen kind from it.
    /// </summary>
    public LabGame Lab = null!;

    /// <summary>
    /// Odd, so that Tiles / 2 (4, by integer division) is the middle slot. Slot i shows block
    /// Cursor + i - 4, which keeps the cursor's block at x = 0.
    /// </summary>
    private const int Tiles = 9;
    private const float TileW = 108, TileH = 150, TileGap = 116, StripY = 150;
    private const float PaletteY = -150, PaletteW = 200, PaletteH = 84, PaletteGapX = 208, PaletteGapY = 94;
    private const float OverviewY = 300, OverviewW = 1000;

    private readonly Image[] _tile = new Image[Tiles];
    private readonly Text[] _tileText = new Text[Tiles];
    private readonly Text[] _tileIndex = new Text[Tiles];
    private readonly Image[] _tileDeath = new Image[Tiles];
    private Image _cursorFrame = null!, _overviewCursor = null!, _overviewDeath = null!;
    private readonly Image[] _palette = new Image[LabKinds.All.Length];
    private readonly Image[] _pips = new Image[LevelStats.MaxPips];
    private Text _where = null!, _block = null!, _value = null!, _note = null!;
    private readonly Text[] _stats = new Text[4];
    private readonly Text[] _proof = new Text[4];
    /// <summary>
    /// With _shownContent, the key of what ShowProof last drew: the report's reference and the
    /// content version it was compared with. While both still match there is nothing to redraw.
    /// </summary>
    private LabReport? _shownReport;
    private int _shownContent = -1;
    private bool _built;

    protected override void Start() => Build();

    private void Build()
    {
        // The flag is set before the pieces exist because the Refresh at the end returns at once
        // while it is false.
        if (_built) return;
        _built = true;
        var c = transform;
        UiBuild.Image("Backdrop", c, null, 0, 0, 1080 * 3, 1920 * 3, Color.Hex("#101830"));
        UiBuild.Label("Title", c, LabTexts.Title, 0, 880, 1000, 90, 68, UiBuild.Gold);
        _where = UiBuild.Label("Where", c, "", 0, 800, 1040, 50, 34);
        for (int i = 0; i < _stats.Length; i++)
            _stats[i] = UiBuild.Label("Stat" + i, c, "", -10, 730 - i * 46, 1020, 46, 32, align: TextAlign.Left);
        // The pips sit at y = 638, the row of _stats[2], so they stand beside the difficulty
        // figure printed there.
        for (int i = 0; i < _pips.Length; i++)
            _pips[i] = UiBuild.Image("Pip" + i, c, null, 340 + i * 34, 730 - 2 * 46, 24, 24);
        for (int i = 0; i < _proof.Length; i++)
            _proof[i] = UiBuild.Label("Proof" + i, c, "", -10, 520 - i * 46, 1020, 46, 32, align: TextAlign.Left);
        // The fourth proof line holds the verdict on the three drives above it, hence the larger
        // type.
        _proof[3].fontSize = 36;

        UiBuild.Image("Overview", c, null, 0, OverviewY, OverviewW, 16, Color.Hex("#2C3A66"));
        _overviewDeath = UiBuild.Image("OverviewDeath", c, null, 0, OverviewY, 10, 30, Color.Hex("#FF4D4D"));
        _overviewCursor = UiBuild.Image("OverviewCursor", c, null, 0, OverviewY, 10, 36, UiBuild.Gold);

        // Never moved: the strip slides under it, as the cursor's block is always in the middle
        // slot. It is 8 units wider than a tile on each side.
        _cursorFrame = UiBuild.Image("CursorFrame", c, null, 0, StripY, TileW + 16, TileH + 16, UiBuild.Gold);
        for (int i = 0; i < Tiles; i++)
        {
            float x = (i - Tiles / 2) * TileGap;
            _tile[i] = UiBuild.Image("Tile" + i, c, null, x, StripY, TileW, TileH, Color.White);
            // The caption and the death bar are children of the tile and vanish with it when it is
            // deactivated. The index label hangs on the screen itself, so Refresh has to blank it
            // separately.
            _tileText[i] = UiBuild.Label("Kind", _tile[i].transform, "", 0, 0, TileW - 6, TileH, 24);
            _tileIndex[i] = UiBuild.Label("Index" + i, c, "", x, StripY + TileH / 2 + 26, TileW, 36, 26);
            _tileDeath[i] = UiBuild.Image("Death", _tile[i].transform, null, 0, -TileH / 2 - 14, TileW, 12, Color.Hex("#FF4D4D"));
        }
        _block = UiBuild.Label("Block", c, "", 0, 30, 1040, 50, 32);

        for (int k = 0; k < _palette.Length; k++)
        {
            var kind = LabKinds.All[k];
            var (x, y) = PalettePlace(k);
            _palette[k] = UiBuild.Image("Kind" + k, c, null, x, y, PaletteW, PaletteH, ColorOf(kind));
            UiBuild.Label("Caption", _palette[k].transform, KeyOf(k) + " " + LabKinds.Name(kind), 0, 0, PaletteW - 8, PaletteH, 26);
        }
        // Placed below exactly three palette rows, enough for 15 kinds. A sixteenth would open a
        // row at y = -432, on top of this line at y = -442.
        _value = UiBuild.Label("Value", c, "", 0, PaletteY - 3 * PaletteGapY - 10, 1040, 46, 30);
        _note = UiBuild.Label("Note", c, "", 0, PaletteY - 3 * PaletteGapY - 60, 1040, 46, 30, UiBuild.Gold);
        for (int i = 0; i < LabTexts.Keys.Length; i++)
            UiBuild.Label("Keys" + i, c, LabTexts.Keys[i], 0, -620 - i * 40, 1060, 40, 23, Color.Hex("#C9D2F0"), outline: false);
        Refresh();
    }

    /// <summary>Number keys in palette order: 1 to 9, 0, then Shift with 1 to 5.</summary>
    public static string KeyOf(int k) => k < 9 ? (k + 1).ToString(CultureInfo.InvariantCulture) : k == 9 ? "0" : "S+" + (k - 9).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Five to a row, with k / 5 an integer division. Kind 7 is column 2 of row 1, so it lands at x
    /// = 0, y = -150 - 94 = -244. Build and Click both place the palette through this.
    /// </summary>
    private static (float X, float Y) PalettePlace(int k) => ((k % 5 - 2) * PaletteGapX, PaletteY - k / 5 * PaletteGapY);

    /// <summary>
    /// Colours both the strip and the palette. A new kind needs an entry here, as the fallback is
    /// white, the same as the caption of an unmarked tile.
    /// </summary>
    public static Color ColorOf(LabKind k) => k switch
    {
        LabKind.Straight => Color.Hex("#5B6C9A"),
        LabKind.TurnLeft or LabKind.TurnRight => Color.Hex("#3E8E7E"),
        LabKind.CurveLeft or LabKind.CurveRight => Color.Hex("#2F7A9E"),
        LabKind.Slope or LabKind.Step => Color.Hex("#7A6A3E"),
        LabKind.Gap => Color.Hex("#2A2A2A"),
        LabKind.Spikes => Color.Hex("#C0392B"),
        LabKind.LowBar => Color.Hex("#D35400"),
        LabKind.SpeedPad => Color.Hex("#8E44AD"),
        LabKind.Jump => Color.Hex("#2980B9"),
        LabKind.Revive => Color.Hex("#27AE60"),
        LabKind.Gold => Color.Hex("#B7950B"),
        LabKind.End => Color.Hex("#16A085"),
        _ => Color.White,
    };

    protected override void Update()
    {
        if (!_built) return;
        // Compared by reference because the worker publishes each change as a new record; this
        // costs nothing per frame, where record equality would compare every field.
        if (!ReferenceEquals(Lab.Proof.Latest, _shownReport)) ShowProof();
        var p = gameObject.World.Pointer;
        if (p.Down) Click(UiQueries.ScreenToCanvas(p.Position, p.ScreenSize));
    }

    /// <summary>
    /// The strip, palette and overview areas do not overlap, so the order of the tests does not
    /// matter. A slot beyond either end of the stage is inactive and takes no click.
    /// </summary>
    private void Click(Vector2 at)
    {
        for (int i = 0; i < Tiles; i++)
        {
            float x = (i - Tiles / 2) * TileGap;
            if (MathF.Abs(at.X - x) <= TileW / 2 && MathF.Abs(at.Y - StripY) <= TileH / 2 && _tile[i].gameObject.activeSelf)
            {
                // Moves the cursor directly on the stage and not through Lab.Do, so the screen has
                // to be refreshed here. With the cursor on index 10, a click on slot 6 goes to
                // index 12.
                Lab.Stage.MoveCursorTo(Lab.Stage.Cursor + i - Tiles / 2);
                Refresh();
                return;
            }
        }
        for (int k = 0; k < _palette.Length; k++)
        {
            var (x, y) = PalettePlace(k);
            if (MathF.Abs(at.X - x) <= PaletteW / 2 && MathF.Abs(at.Y - y) <= PaletteH / 2)
            {
                Lab.Choose(LabKinds.All[k]);
                Lab.Do(LabCommand.Place);
                return;
            }
        }
        // The touch band is 60 units high around a bar of 16, to make it easier to hit. An empty
        // stage has no block to go to.
        if (MathF.Abs(at.Y - OverviewY) <= 30 && MathF.Abs(at.X) <= OverviewW / 2 && Lab.Stage.Count > 0)
        {
            // Inverse of the marker's placing in Refresh: with 20 blocks, x = -275 gives 225 /
            // 1000 * 20 = 4.5, cut to index 4.
            Lab.Stage.MoveCursorTo((int)((at.X + OverviewW / 2) / OverviewW * Lab.Stage.Count));
            Refresh();
        }
    }

    /// <summary>Shows the stage as it stands; called after every command.</summary>
    public void Refresh()
    {
        if (!_built) return;
        var s = Lab.Stage;
        var (first, last) = s.Selection;
        for (int i = 0; i < Tiles; i++)
        {
            int b = s.Cursor + i - Tiles / 2;
            bool shown = b >= 0 && b < s.Count;
            _tile[i].gameObject.SetActive(shown);
            _tileIndex[i].text = shown ? (b + 1).ToString(CultureInfo.InvariantCulture) : "";
            if (!shown) continue;
            var block = s.Blocks[b];
            var kind = LabKinds.Of(block);
            bool marked = s.Mark != null && b >= first && b <= last;
            _tile[i].color = marked ? Color.Hex("#E8E8FF") : ColorOf(kind);
            _tileText[i].text = Wrap(LabKinds.Label(block));
            _tileText[i].color = marked ? UiBuild.Ink : Color.White;
        }
        _cursorFrame.gameObject.SetActive(s.Count > 0);
        // At least 1, so an empty stage does not divide by zero; a float, so the division keeps
        // its fraction.
        float n = Math.Max(1, s.Count);
        // The added half puts the marker in the middle of the block's share of the bar: index 4 of
        // 20 gives 4.5 / 20 * 1000 - 500 = -275.
        _overviewCursor.GetComponent<UiRect>()!.anchoredPosition = new Vector2((s.Cursor + 0.5f) / n * OverviewW - OverviewW / 2, OverviewY);
        _where.text = s.Count == 0 ? "an empty stage: lay a block" :
            $"block {s.Cursor + 1} of {s.Count}" + (s.Mark != null ? $" | marked {first + 1}-{last + 1}" : "") +
            (s.ClipboardCount > 0 ? $" | copied {s.ClipboardCount}" : "") + (Lab.MakerCleared ? " | cleared by you" : "");
        _block.text = s.Count == 0 ? "" : Details(s.Blocks[s.Cursor]);
        for (int k = 0; k < _palette.Length; k++)
            _palette[k].color = LabKinds.All[k] == Lab.Kind ? UiBuild.Gold : ColorOf(LabKinds.All[k]);
        _value.text = LabKinds.Parameter(Lab.Kind) is { } p
            ? $"{LabKinds.Name(Lab.Kind)}: {Lab.KindValue.ToString("0.#", CultureInfo.InvariantCulture)}{p.Unit}  ([ ] to change)"
            : LabKinds.Name(Lab.Kind);
        // A note about saving hides one about the test-play while both are set.
        _note.text = Lab.SaveNote ?? Lab.PlayNote ?? "";
        _shownContent = -1; // the death marks follow the strip
        ShowProof();
    }

    private static string Wrap(string label)
    {
        // Breaks at the first space only; whatever follows stays together on the second line.
        int space = label.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? label : label[..space] + "\n" + label[(space + 1)..];
    }

    private static string Details(LabBlock b)
    {
        var text = $"{LabKinds.Label(b)} | code {b.Code}";
        if (MathF.Abs(b.Pitch) > 0) text += $" | pitch {b.Pitch.ToString("0.#", CultureInfo.InvariantCulture)}°";
        if (MathF.Abs(b.Altitude) > 0) text += $" | step {b.Altitude.ToString("0.#", CultureInfo.InvariantCulture)}";
        if (b.TriggerList.Length > 0) text += " | volumes " + string.Join(",", b.TriggerList);
        return text;
    }

    private void ShowProof()
    {
        // Read once into a local, because the worker may replace the report at any moment and
        // everything drawn below must come from the same one.
        var r = Lab.Proof.Latest;
        bool current = r != null && r.Version == Lab.ContentVersion;
        // Moving the cursor changes neither key, yet the death marks must shift with the strip;
        // Refresh therefore sets _shownContent to -1 to get past this return.
        if (ReferenceEquals(r, _shownReport) && _shownContent == Lab.ContentVersion) return;
        _shownReport = r;
        _shownContent = Lab.ContentVersion;
        if (!current)
        {
            _proof[0].text = LabTexts.Proving;
            for (int i = 1; i < _proof.Length; i++) _proof[i].text = "";
            MarkDeath(null);
            // With an older report at hand its figures stay up until the new ones arrive, so the
            // lines do not blink at each edit. They are blanked only when there has been no report
            // at all.
            if (r == null) foreach (var t in _stats) t.text = "";
            return;
        }
        var f = r!.Figures;
        _stats[0].text = $"length {f.Blocks} blocks, {f.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s";
        _stats[1].text = $"pose changes {f.PoseChanges} | shortest reaction window " +
            (f.PoseChanges > 0 ? f.ShortestReaction.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "-");
        _stats[2].text = $"hazards per 100 blocks {f.HazardsPer100.ToString("0.0", CultureInfo.InvariantCulture)} | difficulty {f.Difficulty.ToString("0.0", CultureInfo.InvariantCulture)}";
        _stats[3].text = $"longest revive distance {f.LongestSendBack.ToString("0", CultureInfo.InvariantCulture)} units";
        for (int i = 0; i < _pips.Length; i++) _pips[i].color = i < f.Pips ? UiBuild.Gold : UiBuild.Ink.WithAlpha(0.8f);
        if (r.Problem != null)
        {
            _proof[0].text = r.Problem;
            _proof[1].text = _proof[2].text = _proof[3].text = "";
            MarkDeath(null);
            return;
        }
        _proof[0].text = Line(LabTexts.DriverLine, r.Driver);
        _proof[1].text = Line(LabTexts.NeverLine, r.Never);
        _proof[2].text = Line(LabTexts.AlwaysLine, r.Always);
        // Complete is tested first: with no Problem it means all three drives are in, which is
        // what makes r.Driver!.Value valid here and below. A stage that one held pose clears gets
        // that verdict even when the driver cleared it too.
        _proof[3].text = !r.Complete ? LabTexts.Proving : r.NeedsNoPress ? LabTexts.NeedsNoPress : r.Driver!.Value.Cleared ? LabTexts.Proved : LabTexts.NotProved;
        _proof[3].color = r.Complete && r.Driver!.Value.Cleared && !r.NeedsNoPress ? Color.Hex("#7CFC9A") : UiBuild.Gold;
        // A drive that ran out of frames also counts as not cleared, so the mark then shows where
        // the driver got stuck.
        MarkDeath(r.Driver is { Cleared: false } d ? d.Block : null);
    }

    private static string Line(string who, LabOutcome? o) => $"{who}: {(o is { } v ? v.Describe() : LabTexts.Proving)}";

    /// <summary>Where the driver dies, on the strip and on the overview.</summary>
    private void MarkDeath(int? block)
    {
        var s = Lab.Stage;
        // A null block equals no number, so this hides every bar. With the cursor on index 10, a
        // death at index 12 lights slot 6; one outside the nine slots shows on the overview only.
        for (int i = 0; i < Tiles; i++) _tileDeath[i].gameObject.SetActive(block == s.Cursor + i - Tiles / 2);
        _overviewDeath.gameObject.SetActive(block != null);
        if (block is int b)
            _overviewDeath.GetComponent<UiRect>()!.anchoredPosition = new Vector2((b + 0.5f) / Math.Max(1, s.Count) * OverviewW - OverviewW / 2, OverviewY);
    }
}
