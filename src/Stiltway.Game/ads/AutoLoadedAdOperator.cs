namespace Stiltway.Game.Ads;

/// <summary>
/// An operator of a kind the network keeps loaded by itself: initializeAd hands it the placement and destroyAd
/// takes it back, loadAd has nothing to do, and a failed load is only reported since the network loads again.
/// </summary>
public abstract class AutoLoadedAdOperator<TAds> : AdOperator<TAds> where TAds : AutoLoadedAdPlacements
{
    private protected AutoLoadedAdOperator(Func<TAds> ads) : base(ads) { }

    /// <summary>The placement the network keeps loaded: the class's setting, read on each use.</summary>
    protected abstract string PlacementId { get; }

    protected override bool RetriesFailedLoads => false;

    public override void initializeAd()
    {
        base.initializeAd();
        setLoading(StatusLoading);
        Ads.AddPlacements([PlacementId]);
    }

    public override void destroyAd()
    {
        base.destroyAd();
        Ads.RemovePlacements([PlacementId]);
    }

    public sealed override void loadAd() { }
}
