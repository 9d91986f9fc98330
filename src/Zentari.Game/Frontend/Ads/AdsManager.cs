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

    /// <summary>
    /// The client library used. None means no advertising service is connected, so no video is
    /// ever ready; the world's stand-in library takes its place only when <see cref="testAds"/> asks.
    /// </summary>
    public IAdvertisingLibrary? library;

    /// <summary>Use the stand-in library and its test video when no library is set (the "testAds" setting or ZENTARI_TEST_ADS=1).</summary>
    public bool testAds;

    /// <summary>The manager in use in the current world.</summary>
    public static AdsManager? singleton
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public void ShowRewardedAd()
    {
        var ads = Library;
        if (ads is not null && ads.IsReady())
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
        if (Library is { } ads)
        {
            ads.AddListener(this);
            ads.Initialize(gameId, testMode);
        }
    }

    protected override void OnDestroy() => Library?.RemoveListener(this);

    // Without a service the stand-in would put up a video nobody asked for after every match.
    private IAdvertisingLibrary? Library => library ??= testAds ? TestAdvertisingLibrary.Current : null;
}
