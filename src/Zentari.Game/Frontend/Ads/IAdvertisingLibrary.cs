namespace Zentari.Game.Frontend.Ads;

/// <summary>The client library of an advertising service, as the game uses it.</summary>
public interface IAdvertisingLibrary
{
    /// <summary>Id of the placement shown when none is named: a rewarded video.</summary>
    string DefaultPlacement { get; }

    bool IsInitialized { get; }

    void AddListener(IAdvertisingListener listener);

    void RemoveListener(IAdvertisingListener listener);

    void Initialize(string gameId, bool testMode);

    /// <summary>Whether an advertisement of the default placement is loaded and can be shown now.</summary>
    bool IsReady();

    /// <summary>Shows the default placement; returns at once, the end is reported to the listeners.</summary>
    void Show();
}
