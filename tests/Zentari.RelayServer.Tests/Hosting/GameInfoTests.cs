/*
 * Checks the small JSON document that the relay serves over HTTP on its own port, telling clients
 * where to connect. It can be set as an object or read from a file at start, and is found under a
 * path with an export mode and an id. The tests cover the full content, requests that must get
 * 404, and a file that cannot be used.
 */
using System.Net;
using System.Text.Json;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Hosting;

public sealed class GameInfoTests
{
    [Fact]
    public async Task TheDocumentIsServedUnderItsIdWithTheActualPortFilledIn()
    {
        // RelayPort is left out, so the relay must fill in the port it really listens on. The
        // quotes in the news show whether text is escaped properly.
        var document = new GameInfoDocument { RelayIp = "127.0.0.1", Password = "pw", Version = "1.0", News = "Hello \"zoo\"" };
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.GameInfo = document;
            o.GameInfoId = "doc-1";
        });
        using var http = new HttpClient();

        var body = await http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/uc?export=download&id=doc-1"));

        using var json = JsonDocument.Parse(body);
        // GetString throws on a JSON number, so the port must be sent as text.
        var members = json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        // Comparing the whole set of members also catches one that should not be there.
        Assert.Equal(
            new Dictionary<string, string?> { ["relayIp"] = "127.0.0.1", ["relayPort"] = relay.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), ["password"] = "pw", ["version"] = "1.0", ["news"] = "Hello \"zoo\"" },
            members);
    }

    /// <summary>
    /// The rows differ from a good request in one respect at a time where they can: a wrong id, no
    /// export mode, and another path altogether.
    /// </summary>
    [Theory]
    [InlineData("/uc?export=download&id=other")]
    [InlineData("/uc?id=doc-1")]
    [InlineData("/somewhere")]
    public async Task AnythingElseIsNotFound(string path)
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.GameInfo = new GameInfoDocument { RelayIp = "x" };
            o.GameInfoId = "doc-1";
        });
        using var http = new HttpClient();
        var response = await http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}{path}"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task WithoutADocumentTheDownloadIsNotFound()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var http = new HttpClient();
        var response = await http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}/uc?export=download&id=zentari"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task ADocumentFileIsReadAtStartAndABrokenOneStopsTheStart()
    {
        var good = Path.GetTempFileName();
        var broken = Path.GetTempFileName();
        try
        {
            await File.WriteAllTextAsync(good, """{"relayIp":"relay.example","relayPort":"4296","extra":"ignored"}""");
            // Valid JSON, but an array where an object is needed, so parsing alone would not
            // reject it.
            await File.WriteAllTextAsync(broken, """["not", "an", "object"]""");
            await using (var relay = await RelayFixture.StartAsync(o => o.GameInfoFile = good))
            {
                // The unknown member is skipped, and the port from the file is kept as 4296.
                Assert.Equal(new GameInfoDocument { RelayIp = "relay.example", RelayPort = "4296" }, relay.Host.GameInfo);
            }

            await Assert.ThrowsAsync<InvalidDataException>(() => RelayFixture.StartAsync(o => o.GameInfoFile = broken));
        }
        finally
        {
            // Runs after the inner block has disposed of the relay, and also when an assertion
            // fails.
            File.Delete(good);
            File.Delete(broken);
        }
    }
}
