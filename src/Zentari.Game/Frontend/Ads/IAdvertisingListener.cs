namespace Zentari.Game.Frontend.Ads;

/// <summary>Notifications of an advertising library; raised on the engine's frame loop.</summary>
public interface IAdvertisingListener
{
    /// <summary>A video of <paramref name="placementId"/> is ready to show.</summary>
    void OnAdReady(string placementId);

    /// <summary>The library failed, with its <paramref name="message"/>.</summary>
    void OnAdError(string message);

    /// <summary>A video of <paramref name="placementId"/> started.</summary>
    void OnAdStarted(string placementId);

    /// <summary>A video of <paramref name="placementId"/> ended as <paramref name="result"/> says.</summary>
    void OnAdFinished(string placementId, ShowResult result);
}
