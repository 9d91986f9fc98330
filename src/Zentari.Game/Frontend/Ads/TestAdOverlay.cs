/*
 * Builds and runs a full-screen placeholder video for a TestAdvertisingLibrary, which supplies
 * both the video's length and the delay before it may be closed. Create assembles the whole object
 * tree in code and draws the first state; after that Update adds up the time shown and Refresh
 * derives the progress bar, picture colour, countdown and close button from that one number. A
 * click on the close button runs Close, which removes the overlay and tells the library whether
 * the video had reached its end.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Game.Frontend.Ads;

/// <summary>
/// The test video of the stand-in advertising library: a full-screen overlay labelled
/// "TEST AD" with a progress bar; its close button appears after a few seconds. It survives
/// scene loads, since leaving a match switches scenes while it plays.
/// </summary>
public sealed class TestAdOverlay : Component
{
    /// <summary>
    /// Refresh blends through these in order and wraps from the last to the first, so colours can
    /// be added or removed as long as one remains.
    /// </summary>
    private static readonly Color[] VideoColors =
    [
        Color.FromBytes(0x3a, 0x7b, 0xd5),
        Color.FromBytes(0x8e, 0x44, 0xad),
        Color.FromBytes(0xe6, 0x7e, 0x22),
        Color.FromBytes(0x27, 0xae, 0x60),
    ];

    private TestAdvertisingLibrary? library;
    private float elapsed;
    /// <summary>
    /// Set by the first successful Close, so that further calls cannot report a second ending to
    /// the library.
    /// </summary>
    private bool closed;

    /// <summary>The test video's picture.</summary>
    public Image? Video { get; private set; }

    /// <summary>How far the test video has played.</summary>
    public Slider? Progress { get; private set; }

    /// <summary>Seconds until the close button appears.</summary>
    public Label? Countdown { get; private set; }

    /// <summary>Closes the overlay once it may be closed.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>Seconds the overlay has been shown.</summary>
    public float Elapsed => elapsed;

    /// <summary>Whether the close button is showing.</summary>
    public bool CanClose => CloseButton.IsAlive() && CloseButton!.GameObject.ActiveSelf;

    /// <summary>
    /// The library is assigned before the first Refresh, which reads its times; without it the
    /// fallback times would apply.
    /// </summary>
    internal static TestAdOverlay Create(World world, TestAdvertisingLibrary library)
    {
        using var scope = world.Enter();
        TestAdOverlay overlay;
        using (world.BeginConstruction())
        {
            var root = new GameObject("TestAdOverlay");
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = 1000;
            root.AddComponent<RectTransform>().Stretch();
            overlay = root.AddComponent<TestAdOverlay>();
            overlay.library = library;

            var backdrop = Child(root, "Backdrop").Stretch();
            backdrop.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.88f);

            var frame = Child(root, "Frame").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 760));
            frame.GameObject.AddComponent<Image>().Color = Color.FromBytes(0x1d, 0x1f, 0x2b);
            frame.GameObject.GetComponent<Image>()!.CornerRadius = 24;

            var video = Child(frame.GameObject, "Video").Stretch(40, 40, 40, 140);
            overlay.Video = video.GameObject.AddComponent<Image>();
            overlay.Video.Color = VideoColors[0];
            overlay.Video.CornerRadius = 16;

            var title = Child(video.GameObject, "Title").Stretch(0, 120, 0, 200);
            var titleLabel = title.GameObject.AddComponent<Label>();
            titleLabel.Text = "TEST AD";
            titleLabel.FontSize = 150;
            titleLabel.Alignment = TextAlign.Center;
            titleLabel.Outline = true;
            titleLabel.Font = "fonts/Fredoka-SemiBold.ttf";

            var note = Child(video.GameObject, "Note").Stretch(0, 330, 0, 120);
            var noteLabel = note.GameObject.AddComponent<Label>();
            noteLabel.Text = "A test advertisement: no advertising service is connected.";
            noteLabel.FontSize = 40;
            noteLabel.Alignment = TextAlign.Center;
            noteLabel.Font = "fonts/Nunito-Bold.ttf";

            var progress = Child(frame.GameObject, "Progress").Place(new Vector2(0, 1), new Vector2(40, -80), new Vector2(900, 24));
            overlay.Progress = progress.GameObject.AddComponent<Slider>();
            overlay.Progress.ShowHandle = false;
            overlay.Progress.Interactable = false;
            overlay.Progress.FillColor = Color.FromBytes(0xf1, 0xc4, 0x0f);

            var countdown = Child(frame.GameObject, "Countdown").Place(new Vector2(1, 1), new Vector2(-40, -50), new Vector2(300, 80));
            overlay.Countdown = countdown.GameObject.AddComponent<Label>();
            overlay.Countdown.FontSize = 36;
            overlay.Countdown.Alignment = TextAlign.Right;
            overlay.Countdown.Font = "fonts/Nunito-Bold.ttf";

            // Shares its corner and offset with the countdown, because Refresh shows only one of
            // the two at a time.
            var close = Child(frame.GameObject, "Close").Place(new Vector2(1, 1), new Vector2(-40, -50), new Vector2(240, 80));
            var closeImage = close.GameObject.AddComponent<Image>();
            closeImage.Color = Color.FromBytes(0xe7, 0x4c, 0x3c);
            closeImage.CornerRadius = 16;
            overlay.CloseButton = close.GameObject.AddComponent<Button>();
            overlay.CloseButton.OnClick.AddPersistentListener(overlay.Close);
            var closeText = Child(close.GameObject, "Text").Stretch();
            var closeLabel = closeText.GameObject.AddComponent<Label>();
            closeLabel.Text = "CLOSE";
            closeLabel.FontSize = 40;
            closeLabel.Alignment = TextAlign.Center;
            closeLabel.Font = "fonts/Nunito-Bold.ttf";
            // Starts hidden, which keeps CanClose false and Close without effect until Refresh
            // finds the delay over.
            close.GameObject.SetActive(false);

            DontDestroyOnLoad(root);
        }

        // Sets the countdown text and bar for zero seconds now, instead of leaving them unset
        // until the first Update.
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Closes the overlay once the close button is shown; earlier calls do nothing.</summary>
    public void Close()
    {
        if (closed || !CanClose)
        {
            return;
        }

        closed = true;
        // The close button may appear before the video ends, so the time decides the result: with
        // a 10 second video, closing at 6 seconds reports false. Without a library it is false
        // too.
        var watchedToEnd = library is not null && elapsed >= library.VideoSeconds;
        Destroy(GameObject);
        library?.Closed(watchedToEnd);
    }

    /// <summary>Counts the time shown and refreshes the progress and the close button.</summary>
    protected override void Update()
    {
        // Unscaled time keeps the countdown running when the game's time scale is changed.
        elapsed += World.Time.UnscaledDeltaTime;
        Refresh();
    }

    private static RectTransform Child(GameObject parent, string name) =>
        new GameObject(name, parent.Transform).AddComponent<RectTransform>();

    private void Refresh()
    {
        // Without a library the video counts as one second long and can be closed at once.
        var video = library?.VideoSeconds ?? 1f;
        var closeAfter = library?.CloseAfterSeconds ?? 0f;
        if (Progress is not null)
        {
            // The lower bound of 0.01 avoids dividing by zero for a video of no length, and the
            // clamp holds the bar full while the overlay stays open past the end.
            Progress.SetValueWithoutNotify(Math.Clamp(elapsed / Math.Max(0.01f, video), 0f, 1f));
        }

        if (Video is not null)
        {
            // Each blend lasts two seconds. At 3 seconds the phase is 1.5, halfway from colour 1
            // to colour 2; at 7 seconds it is 3.5, halfway from colour 3 back to colour 0.
            var phase = elapsed * 0.5f;
            var index = (int)phase % VideoColors.Length;
            Video.Color = Color.Lerp(VideoColors[index], VideoColors[(index + 1) % VideoColors.Length], phase - MathF.Floor(phase));
        }

        var canClose = elapsed >= closeAfter;
        if (Countdown is not null)
        {
            Countdown.GameObject.SetActive(!canClose);
            // Rounds up, so 1.8 seconds left reads 2. The minimum of 1 matters only once the delay
            // is over, when the label is already hidden.
            Countdown.Text = $"Close in {Math.Max(1, (int)MathF.Ceiling(closeAfter - elapsed))}";
        }

        // Switches the button only when its state differs, not on every frame.
        if (CloseButton is not null && canClose != CloseButton.GameObject.ActiveSelf)
        {
            CloseButton.GameObject.SetActive(canClose);
        }
    }
}
