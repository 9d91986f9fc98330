namespace Zentari.Game.Frontend.Ads;

/// <summary>The client library of an advertising service, as the game uses it.</summary>
public interface IAdvertisingLibrary
{
    /// <summary>Id of the placement shown when none is named: a rewarded video.</summary>
    string DefaultPlacement { get; }

    /// <summary>Whether <see cref="Initialize"/> has been called.</summary>
    bool IsInitialized { get; }

    /// <summary>Adds a listener of the library's notifications.</summary>
    void AddListener(IAdvertisingListener listener);

    /// <summary>Removes a listener added before.</summary>
    void RemoveListener(IAdvertisingListener listener);

    /// <summary>Connects to the service as <paramref name="gameId"/>, with test videos only when <paramref name="testMode"/>.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether an advertisement of the default placement is loaded and can be shown now.</summary>
    bool IsReady();

    /// <summary>Shows the default placement; returns at once, the end is reported to the listeners.</summary>
    void Show();
}
