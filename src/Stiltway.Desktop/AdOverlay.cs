using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Stiltway.Desktop;

/// <summary>
/// What the simulated network puts on screen, drawn over the game: the banner strip at the top, and full-screen
/// splash, interstitial and rewarded video as an obviously fake test ad (moving colour bars, brand text, countdown,
/// progress). While a full-screen ad is up, or the pointer is over the banner, the overlay has the pointer: a tap on
/// the close button closes the ad through <see cref="AdViewer.Close"/> (a rewarded video closed before its end earns
/// nothing), a tap elsewhere on it is a click on the ad. Reads the network's state every frame without allocating.
/// </summary>
public sealed class AdOverlay : IScreenOverlay, IDisposable
{
    private const float RefWidth = 1080, RefHeight = 1920;
    private const int BarCount = 7;

    private static readonly RlColor s_backdrop = new(12, 14, 22, 255);
    private static readonly RlColor s_panel = new(24, 28, 40, 255);
    private static readonly RlColor s_text = new(245, 245, 250, 255);
    private static readonly RlColor s_dim = new(170, 176, 196, 255);
    private static readonly RlColor s_accent = new(255, 196, 40, 255);
    private static readonly RlColor s_good = new(90, 220, 120, 255);
    private static readonly RlColor s_buttonFill = new(255, 255, 255, 40);
    private static readonly RlColor s_buttonEdge = new(255, 255, 255, 200);
    private static readonly RlColor s_bannerFill = new(30, 36, 56, 240);

    private enum Target { None, Close, Content, BannerClose, Banner }

    private UiFont? _font;
    private bool _ownsFont;
    private bool _disposed;

    /// <summary>A face someone else owns and has loaded (the host's UI font); without one the overlay bakes its own.</summary>
    internal Func<UiFont>? SharedFont { get; set; }

    // Layout of the last frame drawn: taps land on what the player saw.
    private bool _fullScreenDrawn, _closeShown, _bannerDrawn;
    private Rectangle _screenRect, _closeRect, _bannerRect, _bannerCloseRect;
    private Target _pressed;

    // Texts that change with the clock, formatted only when their second changes.
    private int _countdownSeconds = -1;
    private string _countdownText = "";
    private AdKind _countdownKind;
    private bool _countdownEnded;

    /// <summary>
    /// An overlay for a host's <see cref="DesktopHost.Overlays"/>; sets who watches the ads (a person in a window,
    /// the automatic viewer for autoplay).
    /// </summary>
    public AdOverlay(ViewerMode viewer) => AdViewer.Mode = viewer;

    public bool CapturesPointer => !_disposed && (AdViewer.TryGetShowing(out _) || (_bannerDrawn && Contains(_bannerRect, PointerPosition())));

    public void HandlePointer(Vector2 px, bool down, bool up)
    {
        if (down) _pressed = TargetAt(px);
        if (!up) return;
        var released = TargetAt(px);
        var pressed = _pressed;
        _pressed = Target.None;
        if (released != pressed) return;
        switch (released)
        {
            case Target.Close: AdViewer.Close(); break;
            case Target.Content: AdViewer.Click(); break;
            case Target.BannerClose: AdViewer.CloseBanner(); break;
            case Target.Banner: AdViewer.ClickBanner(); break;
        }
    }

    private Target TargetAt(Vector2 px)
    {
        if (_fullScreenDrawn)
        {
            if (_closeShown && Contains(_closeRect, px)) return Target.Close;
            return Contains(_screenRect, px) ? Target.Content : Target.None;
        }
        if (_bannerDrawn)
        {
            if (Contains(_bannerCloseRect, px)) return Target.BannerClose;
            if (Contains(_bannerRect, px)) return Target.Banner;
        }
        return Target.None;
    }

    public void Draw(int w, int h)
    {
        if (_disposed) return;
        if (_font == null)
        {
            _ownsFont = SharedFont == null;
            _font = SharedFont?.Invoke() ?? UiFont.Load(true);
        }
        float k = MathF.Min(w / RefWidth, h / RefHeight);

        _bannerDrawn = AdViewer.TryGetBanner(out var banner) && banner.IsVisible;
        if (_bannerDrawn) DrawBanner(banner, w, h, k);

        _fullScreenDrawn = AdViewer.TryGetShowing(out var showing);
        _closeShown = false;
        if (_fullScreenDrawn) DrawFullScreen(showing, w, h, k);
    }

    // ---- banner -----------------------------------------------------------------------------------------------

    private void DrawBanner(in BannerView banner, int w, int h, float k)
    {
        // The banner's size is in reference pixels, drawn at the screens' scale and never taller than the band the
        // game keeps free for it, so it covers nothing the player has to tap in a window of any shape.
        float bw = MathF.Min(w, banner.Size.Width * k), bh = MathF.Min(banner.Size.Height, GameScene.BannerBand) * k;
        float x = (w - bw) * 0.5f;
        float y = banner.Position == BannerPosition.Top ? 0 : h - bh;
        _bannerRect = new Rectangle(x, y, bw, bh);
        Raylib.DrawRectangleRec(_bannerRect, s_bannerFill);
        float stripe = bh * 0.12f;
        Raylib.DrawRectangleGradientH((int)x, (int)(y + bh - stripe), (int)bw, (int)stripe, s_accent, new RlColor(255, 90, 120, 255));

        float size = bh * 0.34f;
        DrawBadge("TEST AD", x + bh * 0.2f, y + bh * 0.14f, size * 0.62f);
        DrawTextLeft("Sample Brand — a test banner", x + bh * 0.2f, y + bh * 0.44f, size, s_text);

        float c = bh * 0.36f;
        _bannerCloseRect = new Rectangle(x + bw - c - bh * 0.12f, y + bh * 0.12f, c, c);
        DrawCross(_bannerCloseRect, s_dim, MathF.Max(2, 4 * k));
    }

    // ---- full-screen ads ----------------------------------------------------------------------------------------

    private void DrawFullScreen(in AdShowing ad, int w, int h, float k)
    {
        _screenRect = new Rectangle(0, 0, w, h);
        Raylib.DrawRectangle(0, 0, w, h, s_backdrop);
        float t = (float)ad.Elapsed;

        // The "creative": moving colour bars, a bright sweep and the brand.
        float top = h * 0.26f, bandH = h * 0.34f;
        float barW = w / (float)BarCount;
        float drift = ad.HasEnded ? 0 : t * 40f;
        for (int i = 0; i < BarCount; i++)
        {
            float hue = (i * (360f / BarCount) + drift) % 360f;
            float lift = 0.5f + 0.5f * MathF.Sin(t * 3f + i * 0.9f);
            var col = Raylib.ColorFromHSV(hue, 0.7f, 0.75f + 0.25f * lift);
            float barH = bandH * (0.78f + 0.22f * lift);
            Raylib.DrawRectangle((int)(i * barW), (int)(top + (bandH - barH) * 0.5f), (int)MathF.Ceiling(barW), (int)barH, col);
        }
        float sweep = (t * 0.6f % 1.4f - 0.2f) * w;
        Raylib.DrawRectangleGradientH((int)sweep, (int)top, (int)(w * 0.18f), (int)bandH, new RlColor(255, 255, 255, 0), new RlColor(255, 255, 255, 90));

        float brand = 120 * k;
        Raylib.DrawRectangle(0, (int)(top + bandH * 0.5f - brand * 0.75f), w, (int)(brand * 1.5f), new RlColor(0, 0, 0, 140));
        DrawTextCentered("SAMPLE BRAND", w * 0.5f, top + bandH * 0.5f - brand * 0.55f, brand, s_text);

        DrawBadge("TEST AD", 40 * k, 40 * k, 44 * k);
        DrawTextCentered(Title(ad), w * 0.5f, top - 150 * k, 64 * k, s_text);
        DrawTextCentered("Not a real advertisement", w * 0.5f, top - 72 * k, 38 * k, s_dim);
        DrawTextCentered("Tap the ad to visit the advertiser", w * 0.5f, top + bandH + 40 * k, 36 * k, s_dim);

        DrawStatus(ad, w, h, k);
        DrawProgress(ad, w, h, k);
        DrawCloseButton(ad, w, h, k);
    }

    private static string Title(in AdShowing ad) => ad.Kind switch
    {
        AdKind.Splash => "Welcome to Stiltway",
        AdKind.Interstitial or AdKind.AutoInterstitial => "Interstitial",
        _ => ad.IsPlayAgain ? "Bonus video" : "Rewarded video",
    };

    private void DrawStatus(in AdShowing ad, int w, int h, float k)
    {
        float y = h * 0.72f, size = 54 * k;
        bool rewarded = ad.Kind is AdKind.RewardedVideo or AdKind.AutoRewardedVideo;
        if (ad.HasEnded)
        {
            DrawTextCentered(rewarded ? "Reward earned!" : "Thanks for watching", w * 0.5f, y, size, rewarded ? s_good : s_text);
            return;
        }
        DrawTextCentered(CountdownText(ad), w * 0.5f, y, size, s_accent);
        if (rewarded) DrawTextCentered("Closing now earns no reward", w * 0.5f, y + size * 1.3f, 36 * k, s_dim);
    }

    private string CountdownText(in AdShowing ad)
    {
        int seconds = (int)MathF.Ceiling((float)ad.Remaining);
        if (seconds != _countdownSeconds || ad.Kind != _countdownKind || ad.HasEnded != _countdownEnded)
        {
            _countdownSeconds = seconds;
            _countdownKind = ad.Kind;
            _countdownEnded = ad.HasEnded;
            _countdownText = ad.Kind switch
            {
                AdKind.Splash => $"Starting in {seconds}",
                AdKind.Interstitial or AdKind.AutoInterstitial => $"You can close this in {seconds}",
                _ => $"Reward in {seconds} s",
            };
        }
        return _countdownText;
    }

    private static void DrawProgress(in AdShowing ad, int w, int h, float k)
    {
        double total = ad.Elapsed + ad.Remaining;
        float share = ad.HasEnded || total <= 0 ? 1 : (float)(ad.Elapsed / total);
        float barH = MathF.Max(4, 12 * k), y = h - barH;
        Raylib.DrawRectangle(0, (int)y, w, (int)barH, s_panel);
        Raylib.DrawRectangle(0, (int)y, (int)(w * Math.Clamp(share, 0, 1)), (int)barH, s_accent);
    }

    private void DrawCloseButton(in AdShowing ad, int w, int h, float k)
    {
        if (!ad.CanClose) return;
        _closeShown = true;
        if (ad.HasEnded)
        {
            // At the end: one big button to leave.
            float bw = 520 * k, bh = 140 * k;
            _closeRect = new Rectangle((w - bw) * 0.5f, h * 0.8f, bw, bh);
            Raylib.DrawRectangleRounded(_closeRect, 0.4f, 12, s_accent);
            DrawTextCentered("CLOSE", w * 0.5f, _closeRect.Y + (bh - 64 * k) * 0.5f, 64 * k, s_backdrop);
            return;
        }
        float size = 96 * k, margin = 36 * k;
        _closeRect = new Rectangle(w - size - margin, margin, size, size);
        Raylib.DrawRectangleRounded(_closeRect, 0.5f, 12, s_buttonFill);
        Raylib.DrawRectangleRoundedLinesEx(_closeRect, 0.5f, 12, MathF.Max(2, 3 * k), s_buttonEdge);
        if (ad.Kind == AdKind.Splash)
        {
            // The splash skips rather than closes; same button, a word beside it.
            DrawTextRight("SKIP", _closeRect.X - 20 * k, _closeRect.Y + (size - 44 * k) * 0.5f, 44 * k, s_text);
        }
        var inner = new Rectangle(_closeRect.X + size * 0.3f, _closeRect.Y + size * 0.3f, size * 0.4f, size * 0.4f);
        DrawCross(inner, s_text, MathF.Max(2, 6 * k));
    }

    // ---- drawing helpers ----------------------------------------------------------------------------------------

    private static void DrawCross(Rectangle r, RlColor color, float thickness)
    {
        Raylib.DrawLineEx(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height), thickness, color);
        Raylib.DrawLineEx(new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), thickness, color);
    }

    private void DrawBadge(string text, float x, float y, float size)
    {
        float pad = size * 0.35f;
        var r = new Rectangle(x, y, Measure(text, size) + 2 * pad, size + pad);
        Raylib.DrawRectangleRounded(r, 0.3f, 8, s_accent);
        DrawTextLeft(text, x + pad, y + pad * 0.5f, size, s_backdrop);
    }

    private float Measure(string text, float size)
    {
        var font = _font!;
        float units = 0;
        foreach (char c in text) units += font.Advance(font.GlyphIndex(c));
        return units * size / font.BaseSize;
    }

    private void DrawTextLeft(string text, float x, float y, float size, RlColor color)
    {
        var font = _font!;
        foreach (char c in text) x += font.DrawGlyph(font.GlyphIndex(c), x, y, size, color);
    }

    private void DrawTextCentered(string text, float cx, float y, float size, RlColor color) =>
        DrawTextLeft(text, cx - Measure(text, size) * 0.5f, y, size, color);

    private void DrawTextRight(string text, float right, float y, float size, RlColor color) =>
        DrawTextLeft(text, right - Measure(text, size), y, size, color);

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    private static Vector2 PointerPosition() => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsFont) _font?.Dispose();
        _font = null;
    }
}
