using System.Text;
using Stiltway.Desktop;
using Xunit.Abstractions;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// Every text of every screen, in every language, fits its control in a 540 × 960 window, measured with the font the
/// window draws: a line wider than its box is drawn smaller, so a text too long shows as one shrunk past reading.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageFitTests : IDisposable
{
    /// <summary>How far a line may be drawn below its own size to fit its box and still read as its neighbours do.</summary>
    private const float LeastScale = 0.8f;

    private readonly ITestOutputHelper _out;
    private readonly string _shots;

    public LanguageFitTests(ITestOutputHelper output)
    {
        _out = output;
        // A folder to keep the pictures in, for looking at them; otherwise a temporary one.
        _shots = Environment.GetEnvironmentVariable("STILTWAY_LANGUAGE_SHOTS") is { Length: > 0 } keep
            ? keep
            : Path.Combine(Path.GetTempPath(), "stiltway-languages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("STILTWAY_LANGUAGE_SHOTS") is not { Length: > 0 })
            try { Directory.Delete(_shots, true); } catch (IOException) { }
    }

    [WindowFact]
    public void In_every_language_every_text_fits_its_control()
    {
        var problems = new List<string>();
        // A fresh game for each language: each shows its screens as a first launch does, before any interstitial.
        foreach (var code in Strings.Languages) Check(code, problems);
        foreach (var p in problems) _out.WriteLine(p);
        Assert.True(problems.Count == 0, $"{problems.Count} texts do not fit: " + string.Join("; ", problems.Take(12)));
    }

    private void Check(string code, List<string> problems)
    {
        using var f = new GameFixture(o =>
        {
            o.Headless = false;
            o.Ads = "latency=0.1,video=1,splash=0.2,inter=0.5";
        });
        var r = f.Runner;
        using var host = TestWindow.Open(new DesktopHostOptions
        {
            Width = 540, Height = 960, Hidden = true, VSync = false, TargetFps = 0, Msaa = false, Audio = false,
        });
        host.Overlays.Add(new AdOverlay(ViewerMode.Auto));
        host.Play(new WindowedRunner(r) { TakesInput = false });
        host.Attach(r.World);
        void Wait(float seconds) { for (float t = 0; t < seconds; t += GameRunner.FixedFrame) host.Frame(r.World); }
        Wait(0.2f);
        using var bold = UiFont.Load(true);
        using var regular = UiFont.Load(false);
        var covered = UiFont.Codepoints().ToHashSet();
        Strings.Choose(code);

        void Fits(string where, Text t, string text)
        {
            var font = t.bold ? bold : regular;
            foreach (var rune in text.EnumerateRunes())
                if (!covered.Contains(rune.Value)) problems.Add($"{code} {where}: '{text}' has {rune}, which the font lacks");
            float width = Width(t, text, font), room = Room(t);
            if (room > 0f && width * LeastScale > room) problems.Add($"{code} {where}: '{text}' is drawn at {room / width:0.00} of its size to fit");
            // A button's caption keeps clear of the button's icon, drawn as wide as it is drawn.
            if (t.transform.parent?.Find("Icon")?.GetComponent<UiRect>() is { } icon && t.GetComponent<UiRect>() is { } box)
            {
                float left = box.anchoredPosition.X - MathF.Min(width, room) / 2f, iconRight = icon.anchoredPosition.X + icon.size.X / 2f;
                bool level = MathF.Abs(box.anchoredPosition.Y - icon.anchoredPosition.Y) < (icon.size.Y + t.fontSize * 0.7f) / 2f;
                if (t.alignment == TextAlign.Center && level && left < iconRight) problems.Add($"{code} {where}: '{text}' runs into its icon");
            }
        }

        // Every label the table sets, shown or not: the pages of the settings, the pause, the question.
        foreach (var t in f.Refs.Canvas.gameObject.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.GetComponent<LocalizedText>() != null) Fits(PathOf(t), t, t.text);
        // The words code puts in labels, each in the label it goes to.
        foreach (var (t, keys) in Choices(f))
            foreach (var key in keys) Fits(PathOf(t), t, key.StartsWith('!') ? key[1..] : Strings.Get(key));

        // Each screen as the player reaches it, with every text that shows.
        foreach (var state in ScreensTests.States(r, Wait))
        {
            foreach (var t in f.Refs.Canvas.gameObject.GetComponentsInChildren<Text>())
                if (t.enabled && t.text.Length > 0) Fits(state, t, t.text);
            if (state is "start" or "settings" or "cleared" or "failed")
            {
                var shot = Path.Combine(_shots, $"{code}-{state}.png");
                host.Frame(r.World, () => host.SaveScreenshot(shot));
                Assert.True(new FileInfo(shot).Length > 10_000, $"{code} {state}: no picture");
            }
        }
    }

    /// <summary>The labels whose words code sets, with the keys of every text each may show ("!" for one as it stands).</summary>
    private static IEnumerable<(Text, string[])> Choices(GameFixture f)
    {
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        yield return (setup.txtQuality!, ["settings.quality_high", "settings.quality_low", "settings.quality_auto"]);
        yield return (setup.txtFrameCap!, ["display.unlimited"]);
        yield return (setup.txtPressKey!, ["settings.press_a_key"]);
        yield return (setup.txtLanguage!, Strings.Names.Select(n => "!" + n).ToArray());
        var lesson = setup.setting!.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.transform.parent?.gameObject.name == "Replay");
        yield return (lesson, ["settings.replay", "settings.on_stage_1"]);
        var retry = MainUI.Instance.retryUI!.GetComponent<RetryUI>()!;
        yield return (retry.txtCause!, ["cause.low_bar", "cause.spike_block", "cause.fell", "cause.hard_landing", "cause.hazard"]);
        yield return (retry.txtCauseHint!, ["cause.hint_low_bar", "cause.hint_spike_block", "cause.hint_fell", "cause.hint_hard_landing"]);
        yield return (f.Refs.Tutorial.caption!, ["tutorial.hold", "tutorial.release"]);
        yield return (f.Refs.Tutorial.hint!, ["tutorial.hint_open", "tutorial.hint_closed"]);
        var item = f.Refs.Canvas.gameObject.GetComponentsInChildren<MyShopItem>(includeInactive: true).First(i => i.ownedText != null);
        yield return (item.ownedText!, ["shop.owned", "shop.in_use"]);
    }

    /// <summary>The widest line's width in canvas units at the text's own size, as the window lays it out.</summary>
    private static float Width(Text t, string text, UiFont font)
    {
        float widest = 0f;
        foreach (var line in text.Split('\n'))
        {
            float w = 0f;
            foreach (var rune in line.EnumerateRunes()) w += font.Advance(font.GlyphIndex(rune.Value));
            widest = MathF.Max(widest, w * t.fontSize / font.BaseSize);
        }
        return widest;
    }

    /// <summary>The width the window draws a line into: the text's box less its outline (0 for a text with no box).</summary>
    private static float Room(Text t) => t.GetComponent<UiRect>() is { } rect ? rect.size.X - 2f * t.outlineWidth : 0f;

    private static string PathOf(Text t)
    {
        var sb = new StringBuilder(t.gameObject.name);
        for (var p = t.transform.parent; p != null && p.gameObject.name != "Canvas"; p = p.parent) sb.Insert(0, p.gameObject.name + "/");
        return sb.ToString();
    }
}
