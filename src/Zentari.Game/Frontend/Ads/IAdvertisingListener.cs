namespace Zentari.Game.Frontend.Ads;

/// <summary>Notifications of an advertising library; raised on the engine's frame loop.</summary>
public interface IAdvertisingListener
{
    void OnAdReady(string placementId);

    void OnAdError(string message);

    void OnAdStarted(string placementId);

    void OnAdFinished(string placementId, ShowResult result);
}
