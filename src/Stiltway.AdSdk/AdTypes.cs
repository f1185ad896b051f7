namespace Stiltway.AdSdk;

/// <summary>The placement kinds the network serves.</summary>
public enum AdKind { Splash, Banner, Interstitial, RewardedVideo, Native, AutoRewardedVideo, AutoInterstitial }

/// <summary>The user's data consent as the network records it.</summary>
public enum ConsentLevel { NotYetGiven, Personalized, Nonpersonalized }

public enum BannerPosition { Top, Bottom }

/// <summary>Who sits in front of the screen. Auto follows the settings' viewer choice; Person waits for the host to forward a real close.</summary>
public enum ViewerMode { Auto, Person }

/// <summary>Deterministic: <see cref="AdNetwork.Tick"/> waits until every due event has been raised, so a headless run repeats frame for frame.
/// RealTime: Tick hands due work to the worker and returns at once.</summary>
public enum AdTiming { Deterministic, RealTime }

public enum AdInitState { NotInitialized, Initializing, Initialized, Failed }

/// <summary>How a simulated app download started by a click ends.</summary>
public enum DownloadOutcome { Finish, Pause, Fail }

public readonly record struct AdSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

public readonly record struct AdRect(float X, float Y, float Width, float Height);

/// <summary>Map keys the network reads from load and show maps. Unknown keys are ignored.</summary>
public static class AdKeys
{
    /// <summary>Show map: the scenario id reported in the callback information.</summary>
    public const string Scenario = "Scenario";
    /// <summary>Banner load map: an <see cref="AdSize"/> or text "960x150".</summary>
    public const string BannerSize = "banner_size";
    /// <summary>Banner load map: true (or "1") when the banner size is in pixels rather than points.</summary>
    public const string SizeInPixels = "size_in_pixels";
    /// <summary>Banner load map: the width an adaptive banner fills.</summary>
    public const string AdaptiveWidth = "adaptive_width";
    /// <summary>Banner load map: <see cref="OrientationPortrait"/> or <see cref="OrientationLandscape"/>.</summary>
    public const string AdaptiveOrientation = "adaptive_orientation";
    public const string OrientationPortrait = "portrait";
    public const string OrientationLandscape = "landscape";
    /// <summary>Native load map: an <see cref="AdSize"/> or text "900x600".</summary>
    public const string NativeSize = "native_size";
    /// <summary>Native load map: "1" lets the view's height follow the ad's aspect.</summary>
    public const string AdaptiveHeight = "AdaptiveHeight";
}

/// <summary>Error codes and messages carried by failure events.</summary>
public static class AdErrors
{
    public const string NetworkError = "2001";
    public const string NotInitialized = "3001";
    public const string InvalidPlacement = "3002";
    public const string NoFill = "4001";
    public const string NotReady = "4002";
    public const string AdShowing = "4003";
    public const string LoadTimeout = "4004";
    public const string PlayFailed = "5001";

    internal static string MessageFor(string code) => code switch
    {
        NetworkError => "network error: the request did not reach the ad network",
        NotInitialized => "the ad network is not initialized",
        InvalidPlacement => "placement id is empty",
        NoFill => "no fill: no ad source returned an ad",
        NotReady => "no ad is ready for this placement",
        AdShowing => "another ad is already on screen",
        LoadTimeout => "the load timed out",
        PlayFailed => "the video failed to play",
        _ => "unknown error",
    };
}

/// <summary>Well-known placement ids that always serve test ads.</summary>
public static class TestPlacements
{
    public const string Splash = "t000000000000a";
    public const string Banner = "t000000000000b";
    public const string Interstitial = "t000000000000c";
    public const string RewardedVideo = "t000000000000d";
    public const string Native = "t000000000000e";
    public const string Scenario = "s0000000000001";
}

public interface IAdInitListener
{
    void initSuccess();
    void initFail(string message);
}

public interface IAdLocationListener
{
    /// <summary>Receives <see cref="AdNetwork.LocationInEu"/> or <see cref="AdNetwork.LocationOutsideEu"/>.</summary>
    void didGetUserLocation(string location);
}

/// <summary>Progress of an app download started from an ad click.</summary>
public interface IAdDownloadListener
{
    void onDownloadStart(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadUpdate(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadPause(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadFail(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadFinish(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onInstalled(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
}

/// <summary>Keeps account secrets out of logs.</summary>
public static class AdSecrets
{
    /// <summary>First four characters and an ellipsis; a secret too short to spare four characters shows none.</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "(none)";
        return secret.Length < 8 ? "…" : string.Concat(secret.AsSpan(0, 4), "…");
    }
}

/// <summary>
/// The network at a run's start, beyond its settings and seed: seconds until the banner refreshes (-1: none coming) and
/// the request and show numbers handed out so far.
/// </summary>
public readonly record struct AdRunStart(double BannerRefreshIn, int Requests, int Shows);
