using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>
/// The menu's process-wide values, which exist once per world whether or not a menu screen
/// exists: the name, secret code and outfit the local player starts with, and the two volumes.
/// The main menu screen's behaviour is the other part of this class.
/// </summary>
public partial class Menu : Component
{
    private static readonly WorldLocal<MenuValues> Values = new(static () => new MenuValues());

    /// <summary>The name the local player starts with.</summary>
    public static string playerName
    {
        get => Values.Value.PlayerName;
        set => Values.Value.PlayerName = value ?? string.Empty;
    }

    /// <summary>Music volume from 0 to 1.</summary>
    public static float musicVolume
    {
        get => Values.Value.MusicVolume;
        set => Values.Value.MusicVolume = Volume(value);
    }

    /// <summary>Sound-effect volume from 0 to 1.</summary>
    public static float sfxVolume
    {
        get => Values.Value.SfxVolume;
        set => Values.Value.SfxVolume = Volume(value);
    }

    /// <summary>The chosen outfit's name; absent until the menu is created.</summary>
    public static string? outfit
    {
        get => Values.Value.Outfit;
        set => Values.Value.Outfit = value;
    }

    /// <summary>The secret code sent to the server when the local player starts.</summary>
    public static string secretCode
    {
        get => Values.Value.SecretCode;
        set => Values.Value.SecretCode = value ?? string.Empty;
    }

    /// <summary>Fills the values from the stored settings, with the defaults for absent keys.</summary>
    public static void LoadFrom(SettingsStore? settings)
    {
        playerName = settings?.GetString(SettingsKeys.PlayerName, SettingsKeys.DefaultPlayerName) ?? SettingsKeys.DefaultPlayerName;
        musicVolume = settings?.GetFloat(SettingsKeys.MusicVolume, SettingsKeys.DefaultMusicVolume) ?? SettingsKeys.DefaultMusicVolume;
        sfxVolume = settings?.GetFloat(SettingsKeys.SfxVolume, SettingsKeys.DefaultSfxVolume) ?? SettingsKeys.DefaultSfxVolume;
        outfit = settings?.GetString(SettingsKeys.OutfitType, SettingsKeys.DefaultOutfitType) ?? SettingsKeys.DefaultOutfitType;
        secretCode = settings?.GetString(SettingsKeys.SecretCode, SettingsKeys.DefaultSecretCode) ?? SettingsKeys.DefaultSecretCode;
        botDifficulty = Combat.BotSkill.Parse(settings?.GetString(SettingsKeys.BotDifficulty, SettingsKeys.DefaultBotDifficulty));
    }

    /// <summary>Sets and stores the bots' difficulty (the settings panel's choice).</summary>
    public static void SetBotDifficulty(SettingsStore? settings, Combat.BotDifficulty difficulty)
    {
        botDifficulty = difficulty;
        settings?.SetString(SettingsKeys.BotDifficulty, Combat.BotSkill.Name(difficulty));
    }

    /// <summary>How well the bots of a match this game hosts play.</summary>
    public static Combat.BotDifficulty botDifficulty
    {
        get => Values.Value.BotDifficulty;
        set => Values.Value.BotDifficulty = value;
    }

    /// <summary>Stores the values under their settings keys in one write.</summary>
    public static void SaveTo(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        using (settings.BeginBatch())
        {
            settings.SetString(SettingsKeys.PlayerName, playerName);
            settings.SetFloat(SettingsKeys.MusicVolume, musicVolume);
            settings.SetFloat(SettingsKeys.SfxVolume, sfxVolume);
            settings.SetString(SettingsKeys.OutfitType, outfit ?? SettingsKeys.DefaultOutfitType);
            settings.SetString(SettingsKeys.SecretCode, secretCode);
        }
    }

    // Out-of-range volumes (a hand-edited settings file) are clamped when applied.
    private static float Volume(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private sealed class MenuValues
    {
        public string PlayerName = SettingsKeys.DefaultPlayerName;
        public float MusicVolume = SettingsKeys.DefaultMusicVolume;
        public float SfxVolume = SettingsKeys.DefaultSfxVolume;
        public string? Outfit;
        public string SecretCode = SettingsKeys.DefaultSecretCode;
        public Combat.BotDifficulty BotDifficulty = Combat.BotDifficulty.Normal;
    }
}
