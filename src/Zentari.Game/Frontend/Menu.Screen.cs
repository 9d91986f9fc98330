using Zentari.Engine;
using Zentari.Game.Combat;

namespace Zentari.Game.Frontend;

/// <summary>
/// The main menu screen: name and secret code fields, music and effects sliders, the outfit
/// preview, save, quit and the invite link. It loads the stored settings into its controls when
/// created, keeps the process-wide values current from them every frame, and writes the store
/// only when <see cref="SafeBtn"/> is pressed.
/// </summary>
public partial class Menu
{
    /// <summary>The display name typed by the player.</summary>
    public InputField? nameField;

    /// <summary>The secret code typed by the player.</summary>
    public InputField? secretCodeField;

    /// <summary>The music volume.</summary>
    public Slider? musicSlider;

    /// <summary>The sound effects' volume.</summary>
    public Slider? sfxSlider;

    /// <summary>Shows the sprite of the outfit being previewed.</summary>
    public Image? outfitImage;

    /// <summary>The outfit being previewed; kept by the menu.</summary>
    public OutfitType outfitType;

    /// <summary>The outfit catalogue; the preview uses each entry's id and sprite.</summary>
    public Outfit[] outfits = [];

    /// <summary>The public chat group's invite link; with none the button is hidden.</summary>
    public string? inviteLink;

    /// <summary>The button that opens <see cref="inviteLink"/>.</summary>
    public GameObject? discordButton;

    /// <summary>Says for a moment that the settings were saved.</summary>
    public Label? savedText;

    private const float SavedNoticeSeconds = 2f;

    private Action<string?, string>? sceneChanged;

    /// <summary>Writes the five settings, in a fixed order, in one write of the store.</summary>
    public void SafeBtn()
    {
        if (World.Settings is not { } settings)
        {
            World.Log.Warning("The settings cannot be saved: this run has no settings store.");
            return;
        }

        SaveTo(settings);
        if (savedText is not null)
        {
            savedText.Text = "Saved.";
            CancelInvoke();
            Invoke(() => savedText.Text = string.Empty, SavedNoticeSeconds);
        }
    }

    /// <summary>Quits the game.</summary>
    public void QuitButn() => World.Quit();

    /// <summary>Bound to both sliders: copies them into the process-wide volumes.</summary>
    public void OnValueChange()
    {
        if (musicSlider is not null)
        {
            musicVolume = musicSlider.Value;
        }

        if (sfxSlider is not null)
        {
            sfxVolume = sfxSlider.Value;
        }
    }

    /// <summary>Opens the public chat group's invite link in the browser.</summary>
    public void DiscordBtn()
    {
        if (string.IsNullOrEmpty(inviteLink))
        {
            World.Log.Warning("No invite link is configured.");
            return;
        }

        World.OpenLink(inviteLink);
    }

    /// <summary>Fills the screen from the settings (a stored outfit that is no outfit falls back to the chick) and follows scene changes for the volumes.</summary>
    protected override void Awake()
    {
        var settings = World.Settings;
        if (nameField is not null)
        {
            nameField.Text = settings?.GetString(SettingsKeys.PlayerName, SettingsKeys.DefaultPlayerName) ?? SettingsKeys.DefaultPlayerName;
        }

        LoadSliders();
        if (secretCodeField is not null)
        {
            secretCodeField.Text = settings?.GetString(SettingsKeys.SecretCode, SettingsKeys.DefaultSecretCode) ?? SettingsKeys.DefaultSecretCode;
        }

        var stored = settings?.GetString(SettingsKeys.OutfitType, SettingsKeys.DefaultOutfitType) ?? SettingsKeys.DefaultOutfitType;
        if (!TryOutfitType(stored, out outfitType))
        {
            // Only outfit names are ever stored; anything else comes from a hand-edited file.
            World.Log.Warning($"The stored outfit \"{stored}\" is not an outfit; {SettingsKeys.DefaultOutfitType} is used.");
            stored = SettingsKeys.DefaultOutfitType;
            outfitType = OutfitType.Chick;
        }

        outfit = stored;
        GetCurrentOutfit();
        discordButton?.SetActive(!string.IsNullOrEmpty(inviteLink));

        sceneChanged = (_, _) => LoadChangedVolumes();
        World.Scenes.ActiveSceneChanged += sceneChanged;
    }

    /// <summary>Takes the typed name and code, the music volume and the outfit into the menu's values.</summary>
    protected override void Update()
    {
        if (nameField is not null)
        {
            playerName = nameField.Text;
        }

        if (secretCodeField is not null)
        {
            secretCode = secretCodeField.Text;
        }

        if (AudioManager.singleton?.musicAudioSource is { } music)
        {
            music.Volume = musicVolume;
        }

        if (TryOutfitType(outfit, out var type))
        {
            outfitType = type;
        }

        GetCurrentOutfit();
    }

    /// <summary>Stops following scene changes.</summary>
    protected override void OnDestroy()
    {
        if (sceneChanged is not null)
        {
            World.Scenes.ActiveSceneChanged -= sceneChanged;
            sceneChanged = null;
        }
    }

    /// <summary>Shows the preview of <see cref="outfitType"/>: the last catalogue entry with that id wins.</summary>
    private void GetCurrentOutfit()
    {
        if (outfitImage is null)
        {
            return;
        }

        foreach (var entry in outfits)
        {
            if (entry is not null && entry.id == outfitType)
            {
                outfitImage.Sprite = entry.sprite;
            }
        }
    }

    // The stored volumes go into the sliders; their value-changed notification copies them into the
    // process-wide values, which is done here as well for a slider that already held the value.
    private void LoadSliders()
    {
        var (music, sfx) = StoredVolumes();
        loadedVolumes = (music, sfx);
        if (musicSlider is not null)
        {
            musicSlider.Value = music;
        }

        if (sfxSlider is not null)
        {
            sfxSlider.Value = sfx;
        }

        OnValueChange();
    }

    // A scene change brings back only what the store says anew (the in-match settings saved
    // something): volumes the player moved and has not saved yet stay as they are.
    private void LoadChangedVolumes()
    {
        if (StoredVolumes() != loadedVolumes)
        {
            LoadSliders();
        }
    }

    private (float Music, float Sfx) StoredVolumes()
    {
        var settings = World.Settings;
        return (
            settings?.GetFloat(SettingsKeys.MusicVolume, SettingsKeys.DefaultMusicVolume) ?? SettingsKeys.DefaultMusicVolume,
            settings?.GetFloat(SettingsKeys.SfxVolume, SettingsKeys.DefaultSfxVolume) ?? SettingsKeys.DefaultSfxVolume);
    }

    private (float Music, float Sfx) loadedVolumes;

    // Only an exact outfit name counts (the same rule as the outfit handler's).
    private static bool TryOutfitType(string? name, out OutfitType type)
    {
        type = OutfitHandler.Parse(name);
        return string.Equals(type.ToString(), name, StringComparison.Ordinal);
    }
}
