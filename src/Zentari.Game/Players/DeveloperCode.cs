using System.Security.Cryptography;
using System.Text;
using Zentari.Engine;

namespace Zentari.Game.Players;

/// <summary>
/// The server's developer access code, read from configuration: the environment variable
/// <see cref="EnvironmentVariable"/> wins over the settings key <see cref="SettingsKey"/>.
/// An empty code matches nobody. The code is never logged.
/// </summary>
public static class DeveloperCode
{
    /// <summary>The environment variable that holds the code.</summary>
    public const string EnvironmentVariable = "ZENTARI_DEVELOPER_CODE";

    /// <summary>The settings key that holds the code when the environment variable does not.</summary>
    public const string SettingsKey = "developerCode";

    /// <summary>The configured code of this world, or the empty text when none is set.</summary>
    public static string Read(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        return world.Settings?.GetString(SettingsKey, string.Empty) ?? string.Empty;
    }

    /// <summary>
    /// Whether <paramref name="secretCode"/> equals the configured code exactly. The comparison
    /// takes the same time wherever the texts differ, so timing tells a guesser nothing.
    /// </summary>
    public static bool Matches(string? secretCode, string configuredCode)
    {
        if (string.IsNullOrEmpty(configuredCode) || secretCode is null)
        {
            return false;
        }

        // Hashing first makes the comparison independent of the lengths as well.
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(configuredCode));
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(secretCode));
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
