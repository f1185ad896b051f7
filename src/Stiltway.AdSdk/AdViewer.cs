namespace Stiltway.AdSdk;

/// <summary>The full-screen ad on screen now, for the host to draw its overlay.</summary>
/// <param name="Elapsed">Seconds into the current video (or the splash); after the end, seconds since it ended.</param>
/// <param name="Remaining">Seconds until the video ends by itself (or the splash closes); 0 once ended.</param>
/// <param name="CanClose">Whether <see cref="AdViewer.Close"/> would close it now. Closing a rewarded video before its end earns nothing.</param>
/// <param name="IsPlayAgain">A rewarded video's play-again video is running.</param>
/// <param name="HasEnded">The video has ended and the ad waits for its close.</param>
public readonly record struct AdShowing(AdKind Kind, string PlacementId, double Elapsed, double Remaining, bool CanClose,
    bool IsPlayAgain, bool HasEnded);

/// <summary>The banner strip: shown until cleared or closed; hidden banners stay shown but are not drawn.</summary>
public readonly record struct BannerView(string PlacementId, BannerPosition Position, AdSize Size, bool IsVisible);

public readonly record struct NativeView(string PlacementId, AdRect Frame);

/// <summary>What the person in front of the screen did to an ad (see <see cref="AdSimulation.ViewerActed"/>).</summary>
public enum ViewerAction : byte { Close, Click, CloseBanner, ClickBanner, CloseNative, ClickNative }

/// <summary>
/// The person in front of the screen of the <see cref="AdSimulation.Current"/> simulation. In <see cref="ViewerMode.Auto"/> the
/// network plays the viewer the settings describe; in <see cref="ViewerMode.Person"/> full-screen ads wait for the host to forward
/// the person's close. Either way clicks come from the host. State reads take no allocation, so the host may poll them every frame.
/// Every member throws <see cref="InvalidOperationException"/> when no simulation is current.
/// </summary>
public static class AdViewer
{
    private static AdSimulation Current => AdSimulation.Current;

    /// <summary>Read when an ad is shown and when its video ends.</summary>
    public static ViewerMode Mode { get => Current.ViewerMode; set => Current.ViewerMode = value; }

    public static bool TryGetShowing(out AdShowing showing) => Current.TryGetShowing(out showing);

    /// <summary>Closes the full-screen ad when it can be closed; false otherwise.</summary>
    public static bool Close() => Current.ViewerClose();

    /// <summary>Clicks the full-screen ad; false when none is on screen.</summary>
    public static bool Click() => Current.ViewerClick();

    public static bool TryGetBanner(out BannerView banner) => Current.TryGetBanner(out banner);
    public static bool ClickBanner() => Current.ViewerClickBanner();

    /// <summary>Taps the banner's close button: the banner goes away.</summary>
    public static bool CloseBanner() => Current.ViewerCloseBanner();

    public static bool TryGetNative(out NativeView view) => Current.TryGetNative(out view);
    public static bool ClickNative() => Current.ViewerClickNative();
    public static bool CloseNative() => Current.ViewerCloseNative();

    public static bool IsConsentDialogShown => Current.IsConsentDialogShown;

    /// <summary>Answers the consent dialog; false when none is up.</summary>
    public static bool AnswerConsent(ConsentLevel level) => Current.AnswerConsent(level);

    /// <summary>Does <paramref name="action"/> as the person would; false when it did nothing.</summary>
    public static bool Act(ViewerAction action) => action switch
    {
        ViewerAction.Close => Close(),
        ViewerAction.Click => Click(),
        ViewerAction.CloseBanner => CloseBanner(),
        ViewerAction.ClickBanner => ClickBanner(),
        ViewerAction.CloseNative => CloseNative(),
        ViewerAction.ClickNative => ClickNative(),
        _ => false,
    };
}
