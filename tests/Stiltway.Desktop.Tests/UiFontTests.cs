/*
 * Bakes both weights of the UI font into an empty cache folder while a real raylib window is open,
 * then loads each again and compares the two copies' glyph metrics, so a cache that alters a width
 * or advance fails here.
 */
using Raylib_cs;
using Xunit.Abstractions;

namespace Stiltway.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class UiFontTests
{
    private readonly ITestOutputHelper _out;

    public UiFontTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_bundled_fonts_bake_latin_greek_and_cyrillic_letters_and_read_back_the_same_from_the_cache()
    {
        // Without a display the test returns early and counts as passed; the reason appears only
        // in its output.
        if (!UiTestDisplay.Ensure(out var why)) { _out.WriteLine($"skipped: {why}"); return; }
        var cache = Directory.CreateTempSubdirectory("stiltway-font-").FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "font test");
        try
        {
            foreach (bool bold in new[] { true, false })
            {
                using var baked = UiFont.Load(bold, cache);
                Assert.Equal(UiFont.FileOf(bold), baked.Source);
                Assert.Equal(UiFont.Codepoints().Length, baked.GlyphCount);
                // A letter of each script, capital and small, and the signs the HUD uses: each its own glyph, not '?'.
                int question = baked.GlyphIndex('?');
                foreach (int cp in "AzÄßĄžŒŸΑωΣάЖяЁђ×—…→★")
                    Assert.True(baked.GlyphIndex(cp) != question && baked.InkWidth(baked.GlyphIndex(cp)) > 0, $"U+{cp:X4} in {baked.Source}");
                // U+4E00 is not among the baked characters, so it falls back to the question
                // mark's glyph.
                Assert.Equal(question, baked.GlyphIndex(0x4E00));

                using var again = UiFont.Load(bold, cache);
                foreach (int cp in UiFont.Codepoints())
                {
                    int g = baked.GlyphIndex(cp);
                    Assert.Equal((baked.Advance(g), baked.InkWidth(g)), (again.Advance(again.GlyphIndex(cp)), again.InkWidth(again.GlyphIndex(cp))));
                }
            }
            // Four loads leave two files, one per weight, so the second load of a weight added
            // none.
            Assert.Equal(2, Directory.GetFiles(cache, "*.font").Length);
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(cache, true);
        }
    }
}
