namespace CrownTricks.Game.Common;

/// <summary>What the table asks the ad controller directly: whether an interstitial is ready to be shown.</summary>
public interface IAdStatus
{
    bool isAdLoaded();
}
