using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>
/// The public chat group's invite link, read from configuration: the environment variable
/// <see cref="EnvironmentVariable"/> wins over the settings key <see cref="SettingsKey"/>. There is
/// none built in; without one the menu hides its invite button.
/// </summary>
public static class InviteLink
{
    /// <summary>The environment variable that holds the link.</summary>
    public const string EnvironmentVariable = "ZENTARI_INVITE_LINK";

    /// <summary>The settings key that holds the link when the environment variable does not.</summary>
    public const string SettingsKey = "inviteLink";

    /// <summary>The configured link when it is one the browser may open; otherwise null, with a warning for an unusable one.</summary>
    public static string? Read(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var configured = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(configured))
        {
            configured = world.Settings?.GetString(SettingsKey, string.Empty);
        }

        if (string.IsNullOrWhiteSpace(configured))
        {
            return null;
        }

        if (!LinkOpener.TryValidate(configured.Trim(), out var link, out var reason))
        {
            world.Log.Warning($"The invite link is not used: {reason}.");
            return null;
        }

        return link.AbsoluteUri;
    }
}
