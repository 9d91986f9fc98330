using Zentari.Engine;

namespace Zentari.Game.Frontend.Ads;

/// <summary>
/// Shows a rewarded video when a player leaves a match, if the advertising library has one
/// ready. Notifications of the library change nothing in the game.
/// </summary>
public sealed class AdsManager : Component, IAdvertisingListener
{
    /// <summary>Logged when a video is asked for and none is ready.</summary>
    public const string NotReadyMessage = "Rewarded video is not ready at the moment! Please try again later!";

    private static readonly WorldLocal<AdsManager?> Instance = new(() => null);

    /// <summary>The game's identifier at the advertising service; a setting.</summary>
    public string gameId = string.Empty;

    /// <summary>Asks the advertising service for test videos only.</summary>
    public bool testMode = true;

    /// <summary>The status box's message.</summary>
    public Label? statusText;

    /// <summary>The box that shows advertising errors.</summary>
    public GameObject? statusBox;

    /// <summary>Hides the status box.</summary>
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

    /// <summary>Shows a rewarded video when the library has one ready; otherwise logs <see cref="NotReadyMessage"/>.</summary>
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

    /// <inheritdoc/>
    public void OnAdReady(string placementId)
    {
    }

    /// <inheritdoc/>
    public void OnAdError(string message)
    {
    }

    /// <inheritdoc/>
    public void OnAdStarted(string placementId)
    {
    }

    /// <inheritdoc/>
    public void OnAdFinished(string placementId, ShowResult result)
    {
    }

    /// <summary>Becomes the world's manager, listens to the library and initialises it.</summary>
    protected override void Awake()
    {
        singleton = this;
        if (Library is { } ads)
        {
            ads.AddListener(this);
            ads.Initialize(gameId, testMode);
        }
    }

    /// <summary>Stops listening to the library.</summary>
    protected override void OnDestroy() => Library?.RemoveListener(this);

    // Without a service the stand-in would put up a video nobody asked for after every match.
    private IAdvertisingLibrary? Library => library ??= testAds ? TestAdvertisingLibrary.Current : null;
}
