/*
 * Draws the game's images and saves each as a PNG under a given root. All lists a resource path
 * beside a delegate that draws it, and WriteAll walks that list, drawing and saving one entry at a
 * time. The drawing itself is done by Ui, Items, Glyphs, Screens and SkinSwatch. Icons are
 * generated from the rows of Skins, so adding a row there adds a file without touching the list.
 */
using Stiltway.AssetGen.Art;
using Stiltway.AssetGen.Raster;

namespace Stiltway.AssetGen;

/// <summary>Every sprite the game loads, by resource path (file = assets/&lt;path&gt;.png).</summary>
public static class Sprites
{
    /// <summary>Shop skins: name, body colour, trim colour.</summary>
    public static readonly (string Name, string Body, string Trim)[] Skins =
    [
        ("Strider", "#FF8A1F", "#2B2B36"),
        ("Cobalt", "#2E7BFF", "#E8EEF8"),
        ("Viper", "#35D46A", "#1C3A28"),
        ("Ember", "#FF3B3B", "#FFD0A0"),
        ("Phantom", "#8E5BFF", "#1E1633"),
        ("Glacier", "#7FE7FF", "#FFFFFF"),
        ("Sunny", "#FFD23F", "#5A3A00"),
        ("Mint", "#7BE39A", "#FFF4DC"),
        ("Onyx", "#383844", "#F2C14E"),
        ("Candy", "#FF6FB5", "#FFFFFF"),
    ];

    /// <summary>
    /// Nothing is drawn while listing; a canvas is made when WriteAll invokes the delegate. A
    /// lambda fixes the colour, size or flag where a drawing method takes one. Paths leave out the
    /// extension, which WriteAll adds, and must be unique, since two equal ones would target the
    /// same file.
    /// </summary>
    static IEnumerable<(string Path, Func<Canvas> Draw)> All()
    {
        // Shop
        yield return ("UI/Show_choice", () => Ui.ShopFrame(chosen: true));
        // Both states come from one method with opposite flags, as with the tabs and toggles
        // below, so an edit to that method reaches both images.
        yield return ("UI/Show_Nochoice", () => Ui.ShopFrame(chosen: false));
        yield return ("UI/Shop_Gold", Items.GoldBadge);
        yield return ("UI/Movie_ICON", Items.MovieBadge);
        yield return ("UI/ico_RR", Items.CheckBadge);
        yield return ("UI/null", Ui.Empty);
        yield return ("UI/tab_on", () => Ui.Tab(on: true));
        yield return ("UI/tab_off", () => Ui.Tab(on: false));

        // Buttons
        yield return ("UI/btn_green", () => Ui.Button(Ui.Green));
        // The five plain buttons differ only in the palette handed to Ui.Button.
        yield return ("UI/btn_orange", () => Ui.Button(Ui.Orange));
        yield return ("UI/btn_blue", () => Ui.Button(Ui.Blue));
        yield return ("UI/btn_purple", () => Ui.Button(Ui.Purple));
        yield return ("UI/btn_gray", () => Ui.Button(Ui.Gray));
        yield return ("UI/btn_round", () => Ui.RoundButton(Ui.Sky));

        // Glyphs for the round buttons
        yield return ("UI/icon_settings", Glyphs.Settings);
        yield return ("UI/icon_shop", Glyphs.Shop);
        yield return ("UI/icon_close", Glyphs.Close);
        yield return ("UI/icon_music", Glyphs.Music);
        yield return ("UI/icon_sound", Glyphs.Sound);
        yield return ("UI/icon_vibrate", Glyphs.Vibrate);
        yield return ("UI/icon_play", Glyphs.Play);
        yield return ("UI/icon_video", Glyphs.Video);
        yield return ("UI/icon_hand", Glyphs.Hand);

        // Panels and banners
        yield return ("UI/panel", Ui.Panel);
        yield return ("UI/panel_light", Ui.PanelLight);
        yield return ("UI/ribbon", () => Ui.Ribbon(Color.Hex("#5CB8FF"), Color.Hex("#2463E0")));
        yield return ("UI/ribbon_red", () => Ui.Ribbon(Color.Hex("#FF6B6B"), Color.Hex("#D3213B")));

        // HUD
        yield return ("UI/progress_bg", Ui.ProgressBackground);
        yield return ("UI/progress_fill", Ui.ProgressFill);
        // Items.Coin also draws Effects/coin_fly, there with 80, so a change to it alters both
        // images.
        yield return ("UI/coin", () => Items.Coin(96));
        yield return ("UI/toggle_on", () => Ui.Toggle(on: true));
        yield return ("UI/toggle_off", () => Ui.Toggle(on: false));

        // Countdown
        yield return ("UI/countdown_1", () => Screens.Countdown(1));
        // The argument and the digit in the path must agree.
        yield return ("UI/countdown_2", () => Screens.Countdown(2));
        yield return ("UI/countdown_3", () => Screens.Countdown(3));

        // Stage cleared / failed, endless
        yield return ("UI/gauge", Screens.Gauge);
        yield return ("UI/arrow", Screens.Arrow);
        yield return ("UI/star", () => Items.Star());
        yield return ("UI/lose", Screens.Lose);
        yield return ("UI/logo", Screens.Logo);
        yield return ("UI/app_icon", Screens.AppIcon);

        // Effects
        yield return ("Effects/coin_fly", () => Items.Coin(80));

        // Shop skin icons: the cards picture each skin's model; these stand in where no model can be drawn
        foreach (var (name, body, trim) in Skins)
            yield return ($"Icons/icon_{name}", () => SkinSwatch.Icon(Color.Hex(body), Color.Hex(trim)));
    }

    /// <summary>
    /// Returns how many files were saved. Nothing is caught here, so a failing drawing or save ends
    /// the run and leaves the earlier files in place.
    /// </summary>
    public static int WriteAll(string root)
    {
        int count = 0;
        foreach (var (path, draw) in All())
        {
            // The canvas is not kept after saving, so images do not pile up in this loop. The Mint
            // row of Skins, for example, ends up as Icons/icon_Mint.png below root.
            draw().SavePng(Path.Combine(root, path + ".png"));
            count++;
        }
        return count;
    }
}
