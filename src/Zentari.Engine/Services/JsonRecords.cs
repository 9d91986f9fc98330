using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zentari.Engine;

/// <summary>
/// Decodes JSON objects into records and classes through source-generated type information, so
/// that decoding works the same in a trimmed or natively compiled build as under the SDK.
/// </summary>
public static class JsonRecords
{
    /// <summary>
    /// Decodes <paramref name="json"/>, which must be one JSON object, into a new <typeparamref name="T"/>.
    /// Members are matched as <paramref name="typeInfo"/> says: with the generator's defaults (and
    /// <c>IncludeFields = true</c> for public fields) by exact, case-sensitive name; unknown members
    /// are ignored and a member that is missing leaves its property at its default (null for texts).
    /// </summary>
    /// <param name="json">The text to decode.</param>
    /// <param name="typeInfo">The generated type information, from a <c>JsonSerializerContext</c>.</param>
    /// <exception cref="FormatException">
    /// The text is empty, is not valid JSON, is not a JSON object, or holds a member whose value does not fit
    /// its property's type.
    /// </exception>
    public static T Decode<T>(string json, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new FormatException($"Cannot decode {typeof(T).Name}: the text is empty.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Cannot decode {typeof(T).Name}: the text is not valid JSON ({Position(e)}).", e);
        }

        using (document)
        {
            var kind = document.RootElement.ValueKind;
            if (kind != JsonValueKind.Object)
            {
                throw new FormatException($"Cannot decode {typeof(T).Name}: expected a JSON object but found {Describe(kind)}.");
            }

            try
            {
                return document.RootElement.Deserialize(typeInfo)
                    ?? throw new FormatException($"Cannot decode {typeof(T).Name}: the object decoded to nothing.");
            }
            catch (JsonException e)
            {
                var member = string.IsNullOrEmpty(e.Path) ? string.Empty : $" at {e.Path}";
                throw new FormatException($"Cannot decode {typeof(T).Name}: a member has a value of the wrong type{member}.", e);
            }
        }
    }

    // Parser messages quote the input, which may hold a password: report the position only.
    private static string Position(JsonException e) => $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "no value",
    };
}
