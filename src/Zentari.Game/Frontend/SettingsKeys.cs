namespace Zentari.Game.Frontend;

/// <summary>The keys of the player's persisted settings and their values when absent.</summary>
public static class SettingsKeys
{
    /// <summary>The player's name.</summary>
    public const string PlayerName = "playerName";

    /// <summary>The music volume, 0 to 1.</summary>
    public const string MusicVolume = "musicVolume";

    /// <summary>The sound effects' volume, 0 to 1.</summary>
    public const string SfxVolume = "sfxVolume";

    /// <summary>The outfit's name.</summary>
    public const string OutfitType = "outfitType";

    /// <summary>The developer code typed in the menu.</summary>
    public const string SecretCode = "secretCode";

    /// <summary>"1" or "true" shows the stand-in advertising library's test video after a match.</summary>
    public const string TestAds = "testAds";

    /// <summary>"easy", "normal" or "hard": how well the bots of a hosted match play.</summary>
    public const string BotDifficulty = "botDifficulty";

    /// <summary>The bots' difficulty when none is set.</summary>
    public const string DefaultBotDifficulty = "normal";

    /// <summary>"always" draws the on-screen joysticks all the time; otherwise ("auto") once a drag on one has used them.</summary>
    public const string ShowSticks = "showSticks";

    /// <summary>The movement keys, "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D" by default.</summary>
    public const string KeyBindings = "keyBindings";

    /// <summary>The region whose relays the player chose; empty (the default) plays on the nearest.</summary>
    public const string Region = "region";

    /// <summary>Seconds of silence after which the relay connection counts as lost (default 12).</summary>
    public const string RelayStallSeconds = "relayStallSeconds";

    /// <summary>The player's name when none is set.</summary>
    public const string DefaultPlayerName = "Player";

    /// <summary>The music volume when none is set.</summary>
    public const float DefaultMusicVolume = 0.16f;

    /// <summary>The sound effects' volume when none is set.</summary>
    public const float DefaultSfxVolume = 1f;

    /// <summary>The outfit when none is set.</summary>
    public const string DefaultOutfitType = "Chick";

    /// <summary>The code field's text when none is set.</summary>
    public const string DefaultSecretCode = "HwlspfMyxxqg";
}
