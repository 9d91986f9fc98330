using System.Text.Json.Serialization;

namespace Zentari.Game.Lobby;

/// <summary>
/// Generated JSON handling for the game-info document: its members are public fields named as in
/// the document, matched by exact name.
/// </summary>
[JsonSerializable(typeof(GameInfo))]
[JsonSourceGenerationOptions(IncludeFields = true)]
public sealed partial class GameInfoJsonContext : JsonSerializerContext;
