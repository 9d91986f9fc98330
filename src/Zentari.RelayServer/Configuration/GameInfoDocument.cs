using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zentari.RelayServer;

/// <summary>
/// The game-info document that games download to find the relay: every member is a JSON
/// string. The relay serves it as JSON; a missing <see cref="RelayPort"/> is filled with the port
/// the relay actually listens on.
/// </summary>
public sealed record GameInfoDocument
{
    /// <summary>The relay address (IP address text or host name).</summary>
    [JsonPropertyName("relayIp")]
    public string? RelayIp { get; init; }

    /// <summary>The relay port as decimal text.</summary>
    [JsonPropertyName("relayPort")]
    public string? RelayPort { get; init; }

    /// <summary>The password that games present to the relay.</summary>
    [JsonPropertyName("password")]
    public string? Password { get; init; }

    /// <summary>A version text.</summary>
    [JsonPropertyName("version")]
    public string? Version { get; init; }

    /// <summary>News shown in the game's menu.</summary>
    [JsonPropertyName("news")]
    public string? News { get; init; }

    /// <summary>The region of the relay this document names; in a fleet with regions only.</summary>
    [JsonPropertyName("region")]
    public string? Region { get; init; }

    /// <summary>
    /// The regions a game may choose from, each with a relay to measure its round trip to; a game
    /// asks for another region's document with <c>&amp;region=NAME</c>. A fleet relay lists the
    /// fleet's regions; a relay on its own serves what its file says.
    /// </summary>
    [JsonPropertyName("regions")]
    public IReadOnlyList<GameInfoRegion>? Regions { get; init; }

    /// <summary>Reads a document from a JSON file; throws <see cref="InvalidDataException"/> when it cannot be read or is not a usable game-info document.</summary>
    public static GameInfoDocument Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), GameInfoJsonContext.Default.GameInfoDocument)
                ?? throw new InvalidDataException($"The game-info file \"{path}\" holds no JSON object.");
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"The game-info file \"{path}\" is not a usable game-info document: {error.Message}", error);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The game-info file \"{path}\" cannot be read: {error.Message}", error);
        }
    }

    /// <summary>The document as JSON text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, GameInfoJsonContext.Default.GameInfoDocument);
}

/// <summary>One region of a game-info document: its name and a relay in it (HOST:PORT) to ping.</summary>
public sealed record GameInfoRegion
{
    /// <summary>The region's name, as <c>--region</c> gives it.</summary>
    [JsonPropertyName("name")]
    public string? Name { get; init; }

    /// <summary>A relay of the region, HOST:PORT; its TCP port answers a connection.</summary>
    [JsonPropertyName("ping")]
    public string? Ping { get; init; }
}

/// <summary>Source-generated JSON handling for <see cref="GameInfoDocument"/>.</summary>
[JsonSerializable(typeof(GameInfoDocument))]
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
internal sealed partial class GameInfoJsonContext : JsonSerializerContext;
