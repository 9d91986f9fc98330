/*
 * Exercises the rewarded-video flow against the built-in test library: loading, showing, closing
 * and reporting errors, plus the switch that allows test videos at all. Create builds a headless
 * world with the library, a recorder listening to it and an ads manager with its status box. Time
 * moves only when a test steps the host, so waits are written as the library's own durations plus
 * a margin. Calls that reach the library or the manager are made with the world entered.
 */
using Zentari.Engine;
using Zentari.Game.Frontend.Ads;

namespace Zentari.Game.Tests.Frontend;

public class AdsManagerTests
{
    [Fact]
    public void AskingBeforeTheLibraryIsReadyLogsTheLineAndShowsNothing()
    {
        // Create steps no frames, so the loading time has not begun to pass when the video is
        // asked for.
        var (host, ads, _, library) = Create(testMode: true);
        using var log = host.World.Log.Capture();
        using (host.World.Enter())
        {
            ads.ShowRewardedAd();
        }

        Assert.True(log.Contains(LogSeverity.Info, AdsManager.NotReadyMessage));
        Assert.Null(library.Showing);
    }

    [Fact]
    public void InTestModeTheVideoBecomesReadyAndCanBeClosedOnlyAfterAFewSeconds()
    {
        var (host, ads, recorder, library) = Create(testMode: true);
        // The extra tenth of a second puts the clock past the loading time, so rounding in the
        // summed frames cannot leave it just short.
        host.StepSeconds(library.LoadSeconds + 0.1f);
        Assert.Equal(["ready rewardedVideo"], recorder.Events);

        using var log = host.World.Log.Capture();
        using (host.World.Enter())
        {
            ads.ShowRewardedAd();
        }

        Assert.False(log.Contains(LogSeverity.Info, AdsManager.NotReadyMessage));
        var overlay = library.Showing;
        Assert.NotNull(overlay);
        Assert.Contains(overlay!.GetComponentsInChildren<Label>(), l => l.Text == "TEST AD");

        // Closing too early is ignored without an error: the same overlay is still showing
        // afterwards.
        overlay.Close();
        Assert.False(overlay.CanClose);
        Assert.Same(overlay, library.Showing);

        host.StepSeconds(library.CloseAfterSeconds + 0.1f);
        Assert.True(overlay.CanClose);
        using (host.World.Enter())
        {
            overlay.CloseButton!.Click();
        }

        // The click only asks for the overlay to go; one frame is stepped before its destruction
        // is checked.
        host.StepFrames(1);
        Assert.True(overlay.GameObject.IsDestroyed);
        // Leaving through the close button finishes the video as Skipped. The exact list also
        // proves that the early Close call reported nothing.
        Assert.Equal(["ready rewardedVideo", "started rewardedVideo", "finished rewardedVideo Skipped"], recorder.Events);
    }

    [Fact]
    public void OutsideTestModeNoVideoIsEverReadyAndTheErrorChangesNothing()
    {
        var (host, ads, recorder, _) = Create(testMode: false);
        host.StepSeconds(10f);
        // One error over ten seconds, so the library reports the failure once and does not repeat
        // it with each frame or retry.
        Assert.Single(recorder.Events, e => e.StartsWith("error", StringComparison.Ordinal));
        using var log = host.World.Log.Capture();
        using (host.World.Enter())
        {
            ads.ShowRewardedAd();
        }

        Assert.True(log.Contains(LogSeverity.Info, AdsManager.NotReadyMessage));
        // The library's error must not open the box by itself; the player sees the box only in
        // answer to something else.
        Assert.False(ads.statusBox!.ActiveSelf);
    }

    [Fact]
    public void TheStatusBoxShowsAnErrorUntilItsCancelButtonIsClicked()
    {
        var (host, ads, _, _) = Create(testMode: true);
        using (host.World.Enter())
        {
            ads.OnError("No video");
            Assert.True(ads.statusBox!.ActiveSelf);
            Assert.Equal("No video", ads.statusText!.Text);
            ads.cancelBtn!.Click();
        }

        Assert.False(ads.statusBox.ActiveSelf);
        Assert.Equal(string.Empty, ads.statusText.Text);
        // The click handler is registered once. A second one, added each time the box opens, would
        // raise this count.
        Assert.Equal(1, ads.cancelBtn.OnClick.RuntimeCount);
    }

    [Fact]
    public void WithoutAServiceOrAskedTestAdsNothingIsShownHoweverLongTheWait()
    {
        // Test mode is on but test videos are not allowed, which must be enough to keep the
        // library from starting, so even a wait five seconds beyond its loading time brings no
        // event.
        var (host, ads, recorder, library) = Create(testMode: true, testAds: false);
        host.StepSeconds(library.LoadSeconds + 5f);
        using var log = host.World.Log.Capture();
        using (host.World.Enter())
        {
            ads.ShowRewardedAd();
        }

        host.StepFrames(1);
        Assert.True(log.Contains(LogSeverity.Info, AdsManager.NotReadyMessage));
        Assert.Null(library.Showing);
        Assert.False(library.IsInitialized);
        Assert.Empty(recorder.Events);
    }

    /// <summary>
    /// Either source is enough: the last case has "0" in the environment and is still asked for
    /// through the setting. A setting is trimmed and read without regard to case, as " TRUE "
    /// shows, while a word such as "yes" does not count.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("1", null, true)]
    [InlineData("0", null, false)]
    [InlineData("yes", null, false)]
    [InlineData(null, "1", true)]
    [InlineData(null, " TRUE ", true)]
    [InlineData(null, "false", false)]
    [InlineData("0", "true", true)]
    public void TheTestVideoIsAskedForOnlyByTheEnvironmentOrTheSetting(string? environment, string? setting, bool asked)
    {
        var directory = Directory.CreateTempSubdirectory("zentari-ads-");
        try
        {
            var settings = new SettingsStore(SettingsStore.PathIn(directory.FullName));
            // A null case writes nothing, so it tests a setting that is absent and not one that is
            // empty.
            if (setting is not null)
            {
                settings.SetString("testAds", setting);
            }

            // The environment is passed in as a function, so the test neither reads nor changes
            // the real variables of the process; any other name gets null.
            Assert.Equal(asked, TestAdsSwitch.IsAsked(settings, name => name == "ZENTARI_TEST_ADS" ? environment : null));
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Returns the world's host with the three objects the tests look at. The test videos are
    /// allowed unless a test says otherwise.
    /// </summary>
    private static (HeadlessHost Host, AdsManager Ads, Recorder Recorder, TestAdvertisingLibrary Library) Create(bool testMode, bool testAds = true)
    {
        var host = new HeadlessHost(new World("Ads", randomSeed: 3));
        var recorder = new Recorder();
        AdsManager ads;
        TestAdvertisingLibrary library;
        using (host.World.Enter())
        {
            // The library belongs to the world, so it is reached inside it.
            library = TestAdvertisingLibrary.Current;
            // The recorder listens before the manager exists, so an event raised while the manager
            // starts up is recorded too.
            library.AddListener(recorder);
            using (host.World.BeginConstruction())
            {
                var holder = new GameObject("Ads");
                ads = holder.AddComponent<AdsManager>();
                ads.gameId = "test-game";
                ads.testMode = testMode;
                ads.testAds = testAds;
                ads.statusBox = new GameObject("StatusBox", holder.Transform);
                ads.statusText = ads.statusBox.AddComponent<Label>();
                ads.cancelBtn = new GameObject("Cancel", ads.statusBox.Transform).AddComponent<Button>();
                // The box starts hidden, so a test that finds it open knows that the manager
                // opened it.
                ads.statusBox.SetActive(false);
            }
        }

        // Makes sure the manager has registered itself in this world before any frame is stepped.
        Assert.Same(ads, AdsManagerSingleton(host.World));
        return (host, ads, recorder, library);
    }

    private static AdsManager? AdsManagerSingleton(World world)
    {
        using (world.Enter())
        {
            return AdsManager.singleton;
        }
    }

    /// <summary>
    /// Writes each callback as one line of text in order of arrival, for example "finished
    /// rewardedVideo Skipped", so a test can compare a whole sequence at once.
    /// </summary>
    private sealed class Recorder : IAdvertisingListener
    {
        public List<string> Events { get; } = [];

        public void OnAdReady(string placementId) => Events.Add($"ready {placementId}");

        public void OnAdError(string message) => Events.Add($"error {message}");

        public void OnAdStarted(string placementId) => Events.Add($"started {placementId}");

        public void OnAdFinished(string placementId, ShowResult result) => Events.Add($"finished {placementId} {result}");
    }
}
