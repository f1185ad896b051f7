namespace Stiltway.Game.Ads;

/// <summary>An operator of one placement kind, holding the kind typed so its loads and shows reach the kind's own calls.</summary>
public abstract class AdOperator<TAds> : BaseAdOperator where TAds : AdPlacements
{
    private readonly Func<TAds> _ads;

    // Looked up on each use: the kind object belongs to the session's network, not to the operator.
    private protected AdOperator(Func<TAds> ads) => _ads = ads;

    protected TAds Ads => _ads();

    protected internal sealed override AdPlacements Placements => Ads;
}
