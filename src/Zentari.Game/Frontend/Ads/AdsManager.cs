using Zentari.Engine;

namespace Zentari.Game.Frontend.Ads;

/// <summary>
/// Shows a rewarded video when a player leaves a match, if the advertising library has one
/// ready. Notifications of the library change nothing in the game.
/// </summary>
public sealed class AdsManager : Component, IAdvertisingListener
{
    public const string NotReadyMessage = "Rewarded video is not ready at the moment! Please try again later!";

    private static readonly WorldLocal<AdsManager?> Instance = new(() => null);

    /// <summary>The game's identifier at the advertising service; a setting.</summary>
    public string gameId = string.Empty;

    public bool testMode = true;

    public Label? statusText;

    public GameObject? statusBox;

    public Button? cancelBtn;

    /// <summary>The client library used; the world's stand-in library unless the scene sets another.</summary>
    public IAdvertisingLibrary? library;

    /// <summary>The manager in use in the current world.</summary>
    public static AdsManager? singleton
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public void ShowRewardedAd()
    {
        var ads = Library;
        if (ads.IsReady())
        {
            ads.Show();
            return;
        }

        World.Log.Info(NotReadyMessage);
    }

    /// <summary>Shows the status box with a message; its cancel button hides it again.</summary>
    public void OnError(string message)
    {
        statusBox?.SetActive(true);
        if (statusText is not null)
        {
            statusText.Text = message;
        }

        if (cancelBtn is not null)
        {
            cancelBtn.OnClick.RemoveAllListeners();
            cancelBtn.OnClick.AddListener(() =>
            {
                statusBox?.SetActive(false);
                if (statusText is not null)
                {
                    statusText.Text = string.Empty;
                }
            });
        }
    }

    public void OnAdReady(string placementId)
    {
    }

    public void OnAdError(string message)
    {
    }

    public void OnAdStarted(string placementId)
    {
    }

    public void OnAdFinished(string placementId, ShowResult result)
    {
    }

    protected override void Awake()
    {
        singleton = this;
        Library.AddListener(this);
        Library.Initialize(gameId, testMode);
    }

    protected override void OnDestroy() => Library.RemoveListener(this);

    private IAdvertisingLibrary Library => library ??= TestAdvertisingLibrary.Current;
}
