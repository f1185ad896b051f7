/*
 * Each test runs a whole game through GameFixture. One waits for AdViewer to supply a banner and
 * checks its place and height; the other opens five screens in turn and measures the buttons found
 * on the canvas against GameScene.BannerBand.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

public class BannerLayoutTests
{
    [Fact]
    public void The_banner_is_shown_at_the_top_once_the_network_has_loaded_one()
    {
        using var f = new GameFixture();
        f.Step();
        Assert.False(AdViewer.TryGetBanner(out _));
        Assert.True(f.Until(() => AdViewer.TryGetBanner(out _), 5f), "no banner after start-up");
        Assert.True(AdViewer.TryGetBanner(out var banner));
        Assert.Equal(BannerPosition.Top, banner.Position);
        Assert.True(banner.IsVisible);
        Assert.True(banner.Size.Height <= GameScene.BannerBand);
    }

    /// <summary>Every control the player can tap on any screen lies below the banner's band.</summary>
    [Fact]
    public void Nothing_under_the_banners_band_needs_a_tap()
    {
        using var f = new GameFixture();
        f.Step(3);
        // Heights grow upwards with 960 as the top edge, so the band's lower edge is 960 less its
        // height.
        float bandBottom = 960f - GameScene.BannerBand;
        var m = MainUI.Instance;
        var screens = new (string name, Action show)[]
        {
            ("start", m.ShowStart), ("game", m.ShowGame), ("retry", () => m.ShowRetry(false)), ("next", m.ShowNext),
            ("shop", () => { m.ShowStart(); MyShopPanel.Instance.OnClickShowShop(); }),
        };
        // Gathered rather than asserted one by one, so that a failure names every offending button
        // with its screen and height.
        var under = new List<string>();
        foreach (var (name, show) in screens)
        {
            show();
            f.Step();
            foreach (var b in f.Refs.Canvas.gameObject.GetComponentsInChildren<Button>())
            {
                var r = b.GetComponent<UiRect>()!;
                // The position is taken as the button's centre: a centre at 800 with a height of
                // 100 reaches 850.
                float top = b.transform.position.Y + r.size.Y / 2;
                if (top > bandBottom) under.Add($"{name}: {b.gameObject.name} reaches {top}");
            }
            MyShopPanel.Instance.OnClickCloseShop();
        }
        Assert.Empty(under);
        // The gold counter, read at a glance, sits in the same row.
        var gold = m.goldUI!.GetComponent<UiRect>()!;
        Assert.True(m.goldUI.transform.position.Y + gold.size.Y / 2 <= bandBottom);
    }
}
