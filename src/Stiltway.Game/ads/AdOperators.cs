namespace Stiltway.Game;

/// <summary>The seven shared operators, for code that treats them alike.</summary>
internal static class AdOperators
{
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

    /// <summary>Unsubscribes every operator from the network and its listeners, and forgets the initialisation.</summary>
    public static void ResetForTests()
    {
        foreach (var op in All()) op.ResetForTests();
        InitSdkHelper.Reset();
    }
}
