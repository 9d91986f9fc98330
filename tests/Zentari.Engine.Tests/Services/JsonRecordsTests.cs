/*
 * Checks how JsonRecords.Decode turns a JSON text into an object with the help of source-generated
 * type metadata. The tests pass a text and one of the type infos of SampleJsonContext, then look
 * at the returned object or at the FormatException. The sample types cover three shapes: init-only
 * properties, a positional record and public fields. Records compare by value, so a single
 * Assert.Equal covers all their members at once, whereas the field class has to be checked field
 * by field.
 */
using System.Text.Json.Serialization;

namespace Zentari.Engine.Tests.Services;

public class JsonRecordsTests
{
    [Fact]
    public void AllMembersAreDecodedAndExtraMembersIgnored()
    {
        const string json = """
            {"relayIp":"10.0.0.2","relayPort":"4296","password":"pw","version":"9.9","news":"Hello",
             "extra":"ignored","nested":{"a":[1,2,3]},"count":12}
            """;

        var info = JsonRecords.Decode(json, SampleJsonContext.Default.GameInfoSample);

        Assert.Equal(new GameInfoSample { relayIp = "10.0.0.2", relayPort = "4296", password = "pw", version = "9.9", news = "Hello" }, info);
    }

    [Fact]
    public void NamesThatDifferOnlyInCaseAreNotRecognised()
    {
        // Only news is spelled exactly like its member. The other three differ in case alone and
        // must stay null without raising an error.
        var info = JsonRecords.Decode("""{"RelayIp":"1.2.3.4","RELAYPORT":"1","news":"kept","Password":"x"}""", SampleJsonContext.Default.GameInfoSample);

        Assert.Null(info.relayIp);
        Assert.Null(info.relayPort);
        Assert.Null(info.password);
        Assert.Equal("kept", info.news);
    }

    [Fact]
    public void MissingMembersAreLeftNull()
    {
        // The spaces around 443 belong to the value: decoding must hand them on untrimmed.
        var info = JsonRecords.Decode("""{"relayPort":" 443 "}""", SampleJsonContext.Default.GameInfoSample);

        Assert.Equal(new GameInfoSample { relayPort = " 443 " }, info);
    }

    [Fact]
    public void PositionalRecordsAndPublicFieldsAreFilledByExactName()
    {
        // "News" does not match the parameter news, so the constructor gets null for it instead of
        // the decoding failing.
        var positional = JsonRecords.Decode("""{"relayIp":"a","News":"b"}""", SampleJsonContext.Default.PositionalSample);
        var fields = JsonRecords.Decode("""{"relayIp":"a","news":"b"}""", SampleJsonContext.Default.FieldSample);

        Assert.Equal(new PositionalSample("a", null), positional);
        Assert.Equal("a", fields.relayIp);
        Assert.Equal("b", fields.news);
    }

    /// <summary>
    /// The second argument is a fragment of the message. Blank input is reported as empty rather
    /// than as invalid, well-formed JSON with another root is named by its kind, and text after a
    /// complete object makes the whole input invalid.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   \n", "empty")]
    [InlineData("[]", "an array")]
    [InlineData("[{\"relayIp\":\"x\"}]", "an array")]
    [InlineData("\"relayIp\"", "a string")]
    [InlineData("42", "a number")]
    [InlineData("true", "a boolean")]
    [InlineData("null", "null")]
    [InlineData("<html>Not found</html>", "not valid JSON")]
    [InlineData("{\"relayIp\":", "not valid JSON")]
    [InlineData("{\"relayIp\":\"x\"} trailing", "not valid JSON")]
    public void AnythingButOneJsonObjectIsAFormatError(string body, string reason)
    {
        var error = Assert.Throws<FormatException>(() => JsonRecords.Decode(body, SampleJsonContext.Default.GameInfoSample));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AValueOfTheWrongTypeIsAFormatErrorNamingTheMember()
    {
        // The number 4296 is not converted to the text "4296"; the mismatch is an error.
        var error = Assert.Throws<FormatException>(() => JsonRecords.Decode("""{"relayPort":4296}""", SampleJsonContext.Default.GameInfoSample));

        Assert.Contains("relayPort", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AParseErrorDoesNotQuoteTheInput()
    {
        // The value lacks quotes, so parsing fails right at it, where an error text could easily
        // repeat it.
        var error = Assert.Throws<FormatException>(() => JsonRecords.Decode("{\"password\": s3cret}", SampleJsonContext.Default.GameInfoSample));

        Assert.DoesNotContain("s3cret", error.Message, StringComparison.Ordinal);
    }
}

internal sealed record GameInfoSample
{
    public string? relayIp { get; init; }

    public string? relayPort { get; init; }

    public string? password { get; init; }

    public string? version { get; init; }

    public string? news { get; init; }
}

internal sealed record PositionalSample(string? relayIp, string? news);

internal sealed class FieldSample
{
    /// <summary>
    /// The serializer skips public fields by default; these are filled because SampleJsonContext
    /// sets IncludeFields.
    /// </summary>
    public string? relayIp;
    public string? news;
}

[JsonSerializable(typeof(GameInfoSample))]
[JsonSerializable(typeof(PositionalSample))]
[JsonSerializable(typeof(FieldSample))]
[JsonSourceGenerationOptions(IncludeFields = true)]
internal sealed partial class SampleJsonContext : JsonSerializerContext;
