namespace Stiltway.Game.Ads;

/// <summary>The seven shared operators, for code that treats them alike.</summary>
internal static class AdOperators
{
    /// <summary>
    /// Runs lazily: an Instance is fetched only when the enumeration reaches it, so a caller that
    /// stops early leaves the later ones untouched.
    /// </summary>
    public static IEnumerable<BaseAdOperator> All()
    {
        yield return RewardVideoAdOperator.Instance;
        yield return InterstitialAdOperator.Instance;
        yield return SplashAdOperator.Instance;
        yield return BannerAdOperator.Instance;
        yield return NativeAdOperator.Instance;
        yield return AutoRewardVideoAdOperator.Instance;
        yield return AutoInterstitialAdOperator.Instance;
    }

    /// <summary>Points every operator at the account's placement and scenario ids.</summary>
    public static void ApplyAccount(AdAccount account)
    {
        // The auto-loading kinds serve the account's rewarded-video and interstitial placements.
        RewardVideoAdOperator.mPlacementId_rewardvideo_all = AutoRewardVideoAdOperator.mPlacementId_rewardvideo_all = account.RewardedVideoPlacementId;
        RewardVideoAdOperator.showingScenario = AutoRewardVideoAdOperator.showingScenario = account.RewardedVideoScenario;
        InterstitialAdOperator.mPlacementId_interstitial_all = AutoInterstitialAdOperator.mPlacementId_interstitial_all = account.InterstitialPlacementId;
        InterstitialAdOperator.showingScenario = AutoInterstitialAdOperator.showingScenario = account.InterstitialScenario;
        SplashAdOperator.SPLASH_PLACEMENT_ID = account.SplashPlacementId;
        BannerAdOperator.mPlacementId_banner_all = account.BannerPlacementId;
        BannerAdOperator.showingScenario = account.BannerScenario;
        NativeAdOperator.mPlacementId_native_all = account.NativePlacementId;
        NativeAdOperator.showingScenario = account.NativeScenario;
    }

    /// <summary>Unsubscribes every operator from the network and its listeners, and forgets the initialisation.</summary>
    public static void ResetForTests()
    {
        foreach (var op in All()) op.ResetForTests();
        InitSdkHelper.Reset();
    }
}
