/*
 * Renders a list of stage rows into a fixed-size pixel buffer and hands the bytes to the PNG
 * writer. Write creates the buffer and passes it to Panel once per figure, with a selector and a
 * scale; Panel and Text both paint through Rect. Nothing is blended: a later rectangle replaces
 * what lies under it, so the order of calls is the stacking order. Rows must come in stage order
 * without gaps, because bars are placed by list index and median lines by stage number.
 */
using System.Buffers.Binary;
using System.Globalization;

/// <summary>
/// Draws the stages' figures as one PNG: per stage, the difficulty budget (bars) with the score the stage reached (a
/// tick), the shortest reaction window, and the pose changes, each with the median of every world as a line across
/// its stages. Text in a small built-in pixel font.
/// </summary>
static class DifficultyChart
{
    /// <summary>
    /// The height has to hold three panels: tops at 64, 320 and 576 put the last baseline at 766,
    /// which leaves room for its stage numbers and the footer at 834.
    /// </summary>
    private const int Width = 1000, Height = 860, Left = 70, Right = 20, PanelHeight = 190;
    private static readonly uint Background = Rgb(250, 250, 252), Axis = Rgb(90, 96, 110), Grid = Rgb(226, 229, 236);
    private static readonly uint BudgetBar = Rgb(170, 140, 225), ReactionBar = Rgb(120, 170, 235), ChangeBar = Rgb(245, 160, 90);
    private static readonly uint Median = Rgb(30, 40, 70), Reached = Rgb(60, 30, 110);

    public static void Write(string path, IReadOnlyList<StageRow> rows)
    {
        var px = new uint[Width * Height];
        Array.Fill(px, Background);
        Text(px, Left, 14, "STILTWAY STAGES 1-" + rows.Count + ": WHAT EACH ASKS OF THE PLAYER", Median, 2);
        int top = 64;
        Panel(px, top, "DIFFICULTY BUDGET (BARS) AND SCORE REACHED (TICKS)", rows, r => r.Budget, 160, 40, BudgetBar, r => r.Figures.Difficulty);
        top += PanelHeight + 66;
        Panel(px, top, "SHORTEST REACTION WINDOW (S)", rows, r => r.Figures.ShortestReaction, 2.0, 0.5, ReactionBar, null);
        top += PanelHeight + 66;
        Panel(px, top, "POSE CHANGES", rows, r => r.Figures.PoseChanges, 40, 10, ChangeBar, null);
        Text(px, Left, Height - 26, "BARS: EACH STAGE. LINES: MEDIAN OF EACH WORLD (STAGES 1-9, 10-18, 19-27, 28-36, 37-45, 46-53).", Axis, 1);
        var rgba = new byte[px.Length * 4];
        // Rgb keeps red in the lowest byte, so writing little-endian gives R, G, B, A byte order
        // on any machine.
        for (int i = 0; i < px.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(rgba.AsSpan(i * 4), px[i]);
        Stiltway.AssetGen.Raster.Png.Write(Path.GetFullPath(path), Width, Height, rgba);
    }

    private static void Panel(uint[] px, int top, string title, IReadOnlyList<StageRow> rows, Func<StageRow, double> figure,
        double max, double step, uint bar, Func<StageRow, double>? tick)
    {
        int bottom = top + PanelHeight, plotW = Width - Left - Right;
        Text(px, Left, top - 22, title, Median, 2);
        var c = CultureInfo.InvariantCulture;
        // The small tolerance keeps the top grid line if repeated adding of step lands just above
        // max.
        for (double v = 0; v <= max + 1e-9; v += step)
        {
            int y = bottom - (int)(v / max * PanelHeight);
            Rect(px, Left, y, plotW, 1, Grid);
            var label = v.ToString(step < 1 ? "0.0" : "0", c);
            // A character advances 6 pixels at scale 1, so this right-aligns the label 8 pixels
            // short of the axis; y - 3 centres the 7-pixel glyphs on the grid line.
            Text(px, Left - 8 - label.Length * 6, y - 3, label, Axis, 1);
        }
        // Kept fractional so rounding does not add up across the plot: 53 rows give slots of about
        // 17.17 pixels and bars 13 wide.
        double slot = (double)plotW / rows.Count;
        // Values above max are drawn at the panel's top edge; with max 160, a value of 80 lies 95
        // pixels above the baseline.
        int Y(double v) => bottom - (int)(Math.Min(v, max) / max * PanelHeight);
        for (int i = 0; i < rows.Count; i++)
        {
            double v = figure(rows[i]);
            int x = Left + (int)(i * slot) + 2, w = Math.Max(1, (int)slot - 4);
            // Without this test an infinite figure would be clipped to max and look like a
            // full-height bar.
            if (!double.IsInfinity(v) && !double.IsNaN(v)) Rect(px, x, Y(v), w, bottom - Y(v), bar);
            if (tick != null) Rect(px, x - 1, Y(tick(rows[i])) - 1, w + 2, 3, Reached);
            // Numbers only the first stage of each world and the last row, which relies on a
            // world's rows being adjacent.
            if (i == 0 || rows[i].World != rows[i - 1].World || i + 1 == rows.Count)
            {
                var n = (i + 1).ToString(c);
                Text(px, x + (int)slot / 2 - n.Length * 3, bottom + 6, n, Axis, 1);
            }
        }
        var medians = StageRow.WorldMedians(rows, figure);
        for (int g = 0; g < medians.Count; g++)
        {
            // Entry g belongs to world g + 1, and a finite median needs at least one row of that
            // world, or First throws.
            if (double.IsInfinity(medians[g])) continue;
            // first is zero-based and last is exclusive: stages 1-9 give 0 and 9, so with 53 rows
            // the line runs from x 70 to 224, where the next world's begins.
            int first = rows.First(r => r.World == g + 1).Stage - 1, last = rows.Last(r => r.World == g + 1).Stage;
            int x0 = Left + (int)(first * slot), x1 = Left + (int)(last * slot);
            Rect(px, x0, Y(medians[g]) - 1, x1 - x0, 3, Median);
        }
        // The axes come last so that they cover the zero grid line and any bar edges.
        Rect(px, Left, bottom, plotW, 1, Axis);
        Rect(px, Left, top, 1, PanelHeight, Axis);
    }

    private static void Rect(uint[] px, int x, int y, int w, int h, uint color)
    {
        // Clipping to the image keeps a wide x from spilling into the next row; a zero or negative
        // size paints nothing.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) px[j * Width + i] = color;
    }

    private static void Text(uint[] px, int x, int y, string text, uint color, int scale)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            // Bit 4 of a row is its leftmost column. A character missing from the font, such as a
            // space, paints nothing but still advances.
            if (s_font.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int col = 0; col < 5; col++)
                        if ((rows[r] >> (4 - col) & 1) != 0) Rect(px, x + col * scale, y + r * scale, scale, scale, color);
            x += 6 * scale;
        }
    }

    /// <summary>
    /// Opaque alpha sits in the top byte: Rgb(90, 96, 110) gives 0xFF6E605A.
    /// </summary>
    private static uint Rgb(byte r, byte g, byte b) => 0xFF000000u | (uint)b << 16 | (uint)g << 8 | r;

    // ---------------------------------------------------------------- a 5×7 pixel font, one byte a row

    private static readonly Dictionary<char, byte[]> s_font = Build(new()
    {
        ['A'] = "01110 10001 10001 11111 10001 10001 10001", ['B'] = "11110 10001 10001 11110 10001 10001 11110",
        ['C'] = "01110 10001 10000 10000 10000 10001 01110", ['D'] = "11110 10001 10001 10001 10001 10001 11110",
        ['E'] = "11111 10000 10000 11110 10000 10000 11111", ['F'] = "11111 10000 10000 11110 10000 10000 10000",
        ['G'] = "01110 10001 10000 10111 10001 10001 01111", ['H'] = "10001 10001 10001 11111 10001 10001 10001",
        ['I'] = "01110 00100 00100 00100 00100 00100 01110", ['J'] = "00111 00010 00010 00010 00010 10010 01100",
        ['K'] = "10001 10010 10100 11000 10100 10010 10001", ['L'] = "10000 10000 10000 10000 10000 10000 11111",
        ['M'] = "10001 11011 10101 10101 10001 10001 10001", ['N'] = "10001 10001 11001 10101 10011 10001 10001",
        ['O'] = "01110 10001 10001 10001 10001 10001 01110", ['P'] = "11110 10001 10001 11110 10000 10000 10000",
        ['Q'] = "01110 10001 10001 10001 10101 10010 01101", ['R'] = "11110 10001 10001 11110 10100 10010 10001",
        ['S'] = "01111 10000 10000 01110 00001 00001 11110", ['T'] = "11111 00100 00100 00100 00100 00100 00100",
        ['U'] = "10001 10001 10001 10001 10001 10001 01110", ['V'] = "10001 10001 10001 10001 10001 01010 00100",
        ['W'] = "10001 10001 10001 10101 10101 10101 01010", ['X'] = "10001 10001 01010 00100 01010 10001 10001",
        ['Y'] = "10001 10001 01010 00100 00100 00100 00100", ['Z'] = "11111 00001 00010 00100 01000 10000 11111",
        ['0'] = "01110 10001 10011 10101 11001 10001 01110", ['1'] = "00100 01100 00100 00100 00100 00100 01110",
        ['2'] = "01110 10001 00001 00010 00100 01000 11111", ['3'] = "11111 00010 00100 00010 00001 10001 01110",
        ['4'] = "00010 00110 01010 10010 11111 00010 00010", ['5'] = "11111 10000 11110 00001 00001 10001 01110",
        ['6'] = "00110 01000 10000 11110 10001 10001 01110", ['7'] = "11111 00001 00010 00100 01000 01000 01000",
        ['8'] = "01110 10001 10001 01110 10001 10001 01110", ['9'] = "01110 10001 10001 01111 00001 00010 01100",
        ['.'] = "00000 00000 00000 00000 00000 01100 01100", ['-'] = "00000 00000 00000 11111 00000 00000 00000",
        ['/'] = "00000 00001 00010 00100 01000 10000 00000", [':'] = "00000 01100 01100 00000 01100 01100 00000",
        ['('] = "00010 00100 01000 01000 01000 00100 00010", [')'] = "01000 00100 00010 00010 00010 00100 01000",
    });

    /// <summary>
    /// Parses each row as base 2, so "10001" becomes 17. Text reads indexes 0 to 6, so a glyph
    /// needs seven rows separated by single spaces.
    /// </summary>
    private static Dictionary<char, byte[]> Build(Dictionary<char, string> rows) =>
        rows.ToDictionary(kv => kv.Key, kv => kv.Value.Split(' ').Select(r => Convert.ToByte(r, 2)).ToArray());
}
