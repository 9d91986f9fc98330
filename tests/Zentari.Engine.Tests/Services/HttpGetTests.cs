using System.Net;
using System.Net.Sockets;

namespace Zentari.Engine.Tests.Services;

public class HttpGetTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_successful_request_yields_the_body_and_no_error()
    {
        const string body = "{\"relayIp\":\"127.0.0.1\",\"news\":\"Grüße\"}";
        using var server = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", body);

        using HttpGet request = HttpGet.Start(server.Url("/uc?export=download&id=abc"));
        await WaitUntilDone(request);

        Assert.Null(request.Error);
        Assert.Equal(body, request.Text);
        Assert.Equal("GET /uc?export=download&id=abc HTTP/1.1", server.LastRequestLine);
    }

    [Theory]
    [InlineData("HTTP/1.1 404 Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData("HTTP/1.1 500 Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("HTTP/1.1 418 I'm a teapot", "HTTP/1.1 418 I'm a teapot")]
    [InlineData("HTTP/1.0 403 Forbidden", "HTTP/1.0 403 Forbidden")]
    public async Task An_error_status_is_reported_as_the_status_line(string statusLine, string expectedError)
    {
        using var server = LoopbackHttpServer.Answering(statusLine, "missing", "text/plain");

        using HttpGet request = HttpGet.Start(server.Url());
        await WaitUntilDone(request);

        Assert.Equal(expectedError, request.Error);
        Assert.Equal("missing", request.Text);
    }

    [Theory]
    [InlineData(5000, 4096, false, true)]
    [InlineData(5000, 4096, true, true)]
    [InlineData(4096, 4096, false, false)]
    [InlineData(4096, 4096, true, false)]
    public async Task A_body_over_the_limit_ends_the_request_with_an_error(int bodyBytes, int limit, bool withoutLength, bool refused)
    {
        string body = new('x', bodyBytes);
        using var server = withoutLength ? LoopbackHttpServer.AnsweringWithoutLength(body) : LoopbackHttpServer.Answering("HTTP/1.1 200 OK", body);

        using HttpGet request = HttpGet.Start(server.Url(), Patience, maxBodyBytes: limit);
        await WaitUntilDone(request);

        if (refused)
        {
            Assert.Equal($"Response body larger than {limit} bytes", request.Error);
            Assert.Equal(string.Empty, request.Text);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(body, request.Text);
        }
    }

    [Fact]
    public async Task A_refused_connection_is_an_error_text()
    {
        int port = UnusedPort();

        using HttpGet request = HttpGet.Start($"http://127.0.0.1:{port}/");
        await WaitUntilDone(request);

        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public async Task A_body_in_an_unknown_character_set_still_ends_the_request_with_an_error()
    {
        using var server = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", "{}", "application/json; charset=no-such-charset");

        using HttpGet request = HttpGet.Start(server.Url());
        await WaitUntilDone(request);

        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("javascript:alert(1)")]
    public void A_url_that_is_not_http_is_refused_with_an_error_text(string url)
    {
        using HttpGet request = HttpGet.Start(url);

        Assert.True(request.IsDone);
        Assert.StartsWith("Unsupported URL", request.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public async Task A_request_past_its_time_out_ends_with_an_error()
    {
        using var server = LoopbackHttpServer.NeverAnswering();

        using HttpGet request = HttpGet.Start(server.Url(), TimeSpan.FromMilliseconds(200));
        await WaitUntilDone(request);

        Assert.StartsWith("Request timed out", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Disposing_a_running_request_cancels_it()
    {
        using var server = LoopbackHttpServer.NeverAnswering();

        HttpGet request = HttpGet.Start(server.Url());
        request.Dispose();

        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
        Assert.Equal("Request cancelled", request.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_time_out_that_is_not_positive_is_refused(int milliseconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpGet.Start("http://127.0.0.1/", TimeSpan.FromMilliseconds(milliseconds)));
    }

    [Fact]
    public void Results_are_hidden_until_the_request_is_done()
    {
        using var server = LoopbackHttpServer.NeverAnswering();

        using HttpGet request = HttpGet.Start(server.Url());

        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(string.Empty, request.Text);
    }

    private static async Task WaitUntilDone(HttpGet request)
    {
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
    }

    private static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
