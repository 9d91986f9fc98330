using System.Collections;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Frontend;
using Zentari.Game.Frontend.Ads;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Hud;

/// <summary>
/// The in-match heads-up display: holds the game scene's interface elements for the networked
/// objects spawned at run time, shows and hides the controls at spawn and death, points the
/// camera, runs the respawn count-down, applies volume changes and leaves the match.
/// </summary>
public sealed class OfflineGameplayDependencies : Component, IStickPanel
{
    /// <summary>Seconds of each step of the respawn count-down.</summary>
    public const float CountdownStep = 0.8f;

    private static readonly WorldLocal<OfflineGameplayDependencies?> Instance = new(static () => null);

    /// <summary>Root of the in-match interface.</summary>
    public GameObject? MainCanvas;

    /// <summary>The respawn count-down line.</summary>
    public Label? RespawningText;

    /// <summary>The local player's health.</summary>
    public Slider? HealthBar;

    /// <summary>The movement stick.</summary>
    public Joystick? MoveJoystick;

    /// <summary>The aiming stick, which fires while held.</summary>
    public Joystick? RotJoystick;

    /// <summary>The settings panel.</summary>
    public GameObject? settingsWindow;

    /// <summary>The chat panel.</summary>
    public GameObject? chatWindow;

    /// <summary>The scoreboard.</summary>
    public GameObject? scoreWindow;

    /// <summary>The music volume.</summary>
    public Slider? musicSlider;

    /// <summary>The sound effects' volume.</summary>
    public Slider? sfxSlider;

    /// <summary>The match clock.</summary>
    public Label? timeLeftText;

    /// <summary>The local player's score.</summary>
    public Label? localPlayerScoreText;

    /// <summary>"SPECTATING name" while the camera follows the killer of the dead local player.</summary>
    public Label? spectatingText;

    // Whom the camera follows while the local player is dead, if anyone.
    private Transform? spectated;

    /// <summary>The HUD of the loaded game scene.</summary>
    public static OfflineGameplayDependencies? singleton
    {
        get
        {
            var hud = Instance.Value;
            return hud.IsAlive() ? hud : null;
        }

        set
        {
            Instance.Value = value;
            Sticks.Use(value);
        }
    }

    /// <summary>The HUD's canvas, or null without a HUD.</summary>
    public static GameObject? mainCanvas => singleton?.MainCanvas;

    /// <summary>The respawn count-down line, or null without a HUD.</summary>
    public static Label? respawningText => singleton?.RespawningText;

    /// <summary>The local player's health bar, or null without a HUD.</summary>
    public static Slider? healthBar => singleton?.HealthBar;

    /// <summary>The movement stick, or null without a HUD.</summary>
    public static Joystick? moveJoystick => singleton?.MoveJoystick;

    /// <inheritdoc/>
    public Joystick? MoveStick => MoveJoystick;

    /// <inheritdoc/>
    public Joystick? AimStick => RotJoystick;

    /// <summary>The aiming stick, or null without a HUD.</summary>
    public static Joystick? rotJoystick => singleton?.RotJoystick;

    /// <summary>Shows the controls and makes the camera follow <paramref name="target"/>.</summary>
    public void OnSpawn(Transform target)
    {
        StopSpectating();
        SetControlsVisible(true);
        SetCameraTarget(target);
    }

    /// <summary>Hides the controls and releases the camera, or hands it to the killer being spectated.</summary>
    public void OnDie()
    {
        SetControlsVisible(false);
        SetCameraTarget(spectated.IsAlive() ? spectated : null);
    }

    /// <summary>Until the respawn, the camera follows <paramref name="killer"/>, with its name shown.</summary>
    public void Spectate(Transform killer, string? name)
    {
        ArgumentNullException.ThrowIfNull(killer);
        spectated = killer;
        SetCameraTarget(killer);
        if (spectatingText is not null)
        {
            spectatingText.Text = $"SPECTATING {name}";
            spectatingText.GameObject.SetActive(true);
        }
    }

    /// <summary>The camera no longer follows a killer.</summary>
    public void StopSpectating()
    {
        spectated = null;
        spectatingText?.GameObject.SetActive(false);
    }

    /// <summary>The respawn count-down: 3, 2, 1, 0 every 0.8 s, the camera back at 0, then hidden.</summary>
    public IEnumerator OnRespawn()
    {
        RespawningText?.GameObject.SetActive(true);
        SetRespawningText("RESPAWNING IN 3");
        yield return new WaitForSeconds(CountdownStep);
        SetRespawningText("RESPAWNING IN 2");
        yield return new WaitForSeconds(CountdownStep);
        SetRespawningText("RESPAWNING IN 1");
        yield return new WaitForSeconds(CountdownStep);
        SetRespawningText("RESPAWNING IN 0");
        StopSpectating();
        SetCameraTarget(GameManager.localPlayer?.Transform);
        yield return new WaitForSeconds(CountdownStep);
        RespawningText?.GameObject.SetActive(false);
    }

    /// <summary>Bound to both volume sliders: applies their values to the music and the local player's sound.</summary>
    public void OnValueChange()
    {
        if (musicSlider is not null)
        {
            Menu.musicVolume = musicSlider.Value;
        }

        if (sfxSlider is not null)
        {
            Menu.sfxVolume = sfxSlider.Value;
        }

        if (AudioManager.singleton?.musicAudioSource is { } music)
        {
            music.Volume = Menu.musicVolume;
        }

        if (GameManager.localPlayer?.currentAudioSource is { } own)
        {
            own.Volume = Menu.sfxVolume;
        }
    }

    /// <summary>Bound to the leave button: hides the HUD, offers the advertisement and stops networking.</summary>
    public void LeaveBtn()
    {
        MainCanvas?.SetActive(false);
        AdsManager.singleton?.ShowRewardedAd();
        var manager = NetworkManager.Singleton;
        switch (manager?.Mode)
        {
            case NetworkManagerMode.Host:
                manager.StopHost();
                break;
            case NetworkManagerMode.ServerOnly:
                manager.StopServer();
                break;
            case NetworkManagerMode.ClientOnly:
                // Left on purpose: the seat is not held for a return.
                Match.RejoinTickets.Of(World).Forget();
                Match.GameManager.localPlayer?.SayLeaving();
                manager.GetComponent<Lobby.Rejoiner>()?.LeaveOnPurpose();
                manager.StopClient();
                break;
            default:
                break;
        }
    }

    /// <summary>Becomes the scene's HUD: shows the sticks as the setting says and the volumes as saved.</summary>
    protected override void Awake()
    {
        singleton = this;
        GameManager.MatchStartReceived += OnMatchStart;
        GameManager.MatchEndReceived += OnMatchEnd;
        var settings = World.Settings;
        StickVisibility.Apply(settings, MoveJoystick, RotJoystick);
        if (musicSlider is not null)
        {
            musicSlider.Value = settings?.GetFloat(SettingsKeys.MusicVolume, SettingsKeys.DefaultMusicVolume) ?? SettingsKeys.DefaultMusicVolume;
        }

        if (sfxSlider is not null)
        {
            sfxSlider.Value = settings?.GetFloat(SettingsKeys.SfxVolume, SettingsKeys.DefaultSfxVolume) ?? SettingsKeys.DefaultSfxVolume;
        }
    }

    /// <summary>Saves the volumes.</summary>
    protected override void OnDisable()
    {
        var settings = World.Settings;
        if (settings is null)
        {
            return;
        }

        using (settings.BeginBatch())
        {
            settings.SetFloat(SettingsKeys.MusicVolume, Menu.musicVolume);
            settings.SetFloat(SettingsKeys.SfxVolume, Menu.sfxVolume);
        }
    }

    /// <summary>Stops being the scene's HUD.</summary>
    protected override void OnDestroy()
    {
        GameManager.MatchStartReceived -= OnMatchStart;
        GameManager.MatchEndReceived -= OnMatchEnd;
        if (Instance.Of(World) == this)
        {
            singleton = null;
        }
    }

    // A new match starts with every panel put away; its end shows the scores.
    private void OnMatchStart(GameManager match)
    {
        if (GameManager.localPlayer is not null)
        {
            settingsWindow?.SetActive(false);
            scoreWindow?.SetActive(false);
            chatWindow?.SetActive(false);
        }
    }

    private void OnMatchEnd(GameManager match)
    {
        if (GameManager.localPlayer is not null)
        {
            scoreWindow?.SetActive(true);
            chatWindow?.SetActive(false);
            settingsWindow?.SetActive(false);
        }
    }

    private void SetControlsVisible(bool visible)
    {
        HealthBar?.GameObject.SetActive(visible);
        MoveJoystick?.GameObject.SetActive(visible);
        RotJoystick?.GameObject.SetActive(visible);
    }

    private void SetRespawningText(string text)
    {
        if (RespawningText is not null)
        {
            RespawningText.Text = text;
        }
    }

    private void SetCameraTarget(Transform? target)
    {
        var follow = World.MainCamera?.GetComponent<SmoothCamera2D>();
        if (follow is not null)
        {
            follow.target = target;
        }
    }
}
