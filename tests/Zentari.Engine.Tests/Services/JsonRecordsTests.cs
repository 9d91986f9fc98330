/*
 * Checks JsonRecords.Decode, which fills a record or class from the text of one JSON object. Names
 * must match exactly, including case; unknown members are skipped and missing ones stay null.
 * Whatever is not a single well-formed object, or holds a value of the wrong type, ends in a
 * FormatException whose message gives the reason.
 */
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

        var info = JsonRecords.Decode<GameInfoSample>(json);

        // Records compare by value, so this one assertion covers all five members. The skipped
        // ones include a nested object and a number, not only plain strings.
        Assert.Equal(new GameInfoSample { relayIp = "10.0.0.2", relayPort = "4296", password = "pw", version = "9.9", news = "Hello" }, info);
    }

    [Fact]
    public void NamesThatDifferOnlyInCaseAreNotRecognised()
    {
        var info = JsonRecords.Decode<GameInfoSample>("""{"RelayIp":"1.2.3.4","RELAYPORT":"1","news":"kept","Password":"x"}""");

        // Three names differ from the members only in case and are dropped without an error. The
        // correctly spelled "news" shows that the rest of the object is still decoded.
        Assert.Null(info.relayIp);
        Assert.Null(info.relayPort);
        Assert.Null(info.password);
        Assert.Equal("kept", info.news);
    }

    [Fact]
    public void MissingMembersAreLeftNull()
    {
        var info = JsonRecords.Decode<GameInfoSample>("""{"relayPort":" 443 "}""");

        // The spaces around 443 are kept, so a caller that needs a number has to deal with them.
        Assert.Equal(new GameInfoSample { relayPort = " 443 " }, info);
    }

    [Fact]
    public void PositionalRecordsAndPublicFieldsAreFilledByExactName()
    {
        var positional = JsonRecords.Decode<PositionalSample>("""{"relayIp":"a","News":"b"}""");
        var fields = JsonRecords.Decode<FieldSample>("""{"relayIp":"a","news":"b"}""");

        // "News" does not match the parameter news, so that constructor argument is null and
        // decoding still succeeds.
        Assert.Equal(new PositionalSample("a", null), positional);
        Assert.Equal("a", fields.relayIp);
        Assert.Equal("b", fields.news);
    }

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
        var error = Assert.Throws<FormatException>(() => JsonRecords.Decode<GameInfoSample>(body));

        // Only a fragment of the message is compared. It tells apart empty text, JSON of the wrong
        // kind, and text that does not parse, which includes anything left after the closing
        // brace.
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AValueOfTheWrongTypeIsAFormatErrorNamingTheMember()
    {
        var error = Assert.Throws<FormatException>(() => JsonRecords.Decode<GameInfoSample>("""{"relayPort":4296}"""));

        // The number 4296 is not converted to a string. The message names the member so that the
        // faulty entry can be found.
        Assert.Contains("relayPort", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AParseErrorDoesNotQuoteTheInput()
    {
        // The value lacks its quotes, so parsing fails right at the secret. The message must not
        // repeat the text found there, since error messages may end up in logs.
        var error = Assert.Throws<FormatException>(() => JsonRecords.Decode<GameInfoSample>("{\"password\": s3cret}"));

        Assert.DoesNotContain("s3cret", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The lower-case member names are deliberate, because they have to equal the JSON names letter
    /// for letter.
    /// </summary>
    private sealed record GameInfoSample
    {
        public string? relayIp { get; init; }

        public string? relayPort { get; init; }

        public string? password { get; init; }

        public string? version { get; init; }

        public string? news { get; init; }
    }

    private sealed record PositionalSample(string? relayIp, string? news);

    /// <summary>
    /// A plain class with public fields has no value equality, so the test compares its fields one
    /// at a time.
    /// </summary>
    public sealed class FieldSample
    {
        public string? relayIp;
        public string? news;
    }
}
