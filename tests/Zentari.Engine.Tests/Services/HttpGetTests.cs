/*
 * Checks `HttpGet` against servers on the loopback address, so that each outcome can be provoked:
 * a body, an error status, a refused connection, a failed TLS handshake, a timeout and a
 * cancellation. `Start` returns at once with a request whose `Completion` is awaited through
 * `WaitUntilDone`; afterwards `Error` is null on success or holds a text, and `Text` holds the
 * body. Failures of the exchange arrive as text in `Error`, whereas a bad timeout argument throws
 * from `Start`.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zentari.Tests.Support;

namespace Zentari.Engine.Tests.Services;

public class HttpGetTests
{
    /// <summary>
    /// Upper limit for each wait, so that a request that never completes fails its test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task ASuccessfulRequestYieldsTheBodyAndNoError()
    {
        // The letters outside ASCII make the comparison fail if the body is decoded with the wrong
        // character set.
        const string body = "{\"relayIp\":\"127.0.0.1\",\"news\":\"Grüße\"}";
        using var server = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", body);

        using var request = HttpGet.Start(server.Url("/uc?export=download&id=abc"));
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
    public async Task AnErrorStatusIsReportedAsTheStatusLine(string statusLine, string expectedError)
    {
        using var server = LoopbackHttpServer.Answering(statusLine, "missing", "text/plain");

        using var request = HttpGet.Start(server.Url());
        await WaitUntilDone(request);

        Assert.Equal(expectedError, request.Error);
        // An error status does not discard the body: unlike in the other failures, `Text` is
        // filled alongside `Error`.
        Assert.Equal("missing", request.Text);
    }

    /// <summary>
    /// A body of exactly 4096 bytes still passes, so the limit is inclusive. Each size also runs
    /// without an announced length, where the excess can only be noticed while reading.
    /// </summary>
    [Theory]
    [InlineData(5000, 4096, false, true)]
    [InlineData(5000, 4096, true, true)]
    [InlineData(4096, 4096, false, false)]
    [InlineData(4096, 4096, true, false)]
    public async Task ABodyOverTheLimitEndsTheRequestWithAnError(int bodyBytes, int limit, bool withoutLength, bool refused)
    {
        string body = new('x', bodyBytes);
        using var server = withoutLength ? LoopbackHttpServer.AnsweringWithoutLength(body) : LoopbackHttpServer.Answering("HTTP/1.1 200 OK", body);

        using var request = HttpGet.Start(server.Url(), Patience, maxBodyBytes: limit);
        await WaitUntilDone(request);

        if (refused)
        {
            Assert.Equal($"Response body larger than {limit} bytes", request.Error);
            // What was read before the limit was passed is not handed out as a partial text.
            Assert.Equal(string.Empty, request.Text);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(body, request.Text);
        }
    }

    [Fact]
    public async Task ARefusedConnectionIsAnErrorText()
    {
        using var refusing = LoopbackPorts.RefusingTcp();
        var port = refusing.Port;

        using var request = HttpGet.Start($"http://127.0.0.1:{port}/");
        await WaitUntilDone(request);

        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public async Task ACertificateTheGameCannotTrustIsNamedAsTheCause()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, so the number is known only after `Start`.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var certificate = SelfSignedCertificate();
        // The server side runs as its own task because the handshake needs both ends active at
        // once.
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var tls = new SslStream(client.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(certificate);
            }
            catch (Exception e) when (e is AuthenticationException or IOException)
            {
                // The game refuses the certificate and closes the connection: that is the point.
            }
        });

        using var request = HttpGet.Start($"https://127.0.0.1:{port}/uc?export=download&id=zentari");
        await WaitUntilDone(request);
        // Waiting for the server task brings any unexpected exception into the test, and keeps the
        // certificate from being disposed while the handshake still uses it.
        await serving.WaitAsync(Patience);

        var error = request.Error ?? string.Empty;
        Assert.Contains("SSL connection could not be established: ", error, StringComparison.Ordinal);
        // Searches only from the first ": " onwards, so the word has to come from the cause
        // appended there and not from the general sentence before it.
        Assert.Contains("certificate", error[error.IndexOf(": ", StringComparison.Ordinal)..], StringComparison.OrdinalIgnoreCase);
        // The platform's own message merely points to its inner exception; the cause must stand in
        // its place.
        Assert.DoesNotContain("inner exception", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ABodyInAnUnknownCharacterSetStillEndsTheRequestWithAnError()
    {
        using var server = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", "{}", "application/json; charset=no-such-charset");

        using var request = HttpGet.Start(server.Url());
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
    public void AUrlThatIsNotHttpIsRefusedWithAnErrorText(string url)
    {
        using var request = HttpGet.Start(url);

        // No wait is needed: an address that is refused never becomes a running request, so it is
        // done when `Start` returns.
        Assert.True(request.IsDone);
        Assert.StartsWith("Unsupported URL", request.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public async Task ARequestPastItsTimeOutEndsWithAnError()
    {
        using var server = LoopbackHttpServer.NeverAnswering();

        // 200 milliseconds lie far below `Patience`, so it is the request's own limit that ends
        // the wait.
        using var request = HttpGet.Start(server.Url(), TimeSpan.FromMilliseconds(200));
        await WaitUntilDone(request);

        Assert.StartsWith("Request timed out", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task DisposingARunningRequestCancelsIt()
    {
        using var server = LoopbackHttpServer.NeverAnswering();

        // Held without `using` because disposing is the act under test; the results must remain
        // readable afterwards.
        var request = HttpGet.Start(server.Url());
        request.Dispose();

        // Cancelling must complete this task normally; if it ended as cancelled, the await would
        // throw here.
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
        Assert.Equal("Request cancelled", request.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ATimeOutThatIsNotPositiveIsRefused(int milliseconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpGet.Start("http://127.0.0.1/", TimeSpan.FromMilliseconds(milliseconds)));
    }

    [Fact]
    public void ResultsAreHiddenUntilTheRequestIsDone()
    {
        using var server = LoopbackHttpServer.NeverAnswering();

        using var request = HttpGet.Start(server.Url());

        // The server never answers, so the request is certainly still running. A null `Error`
        // therefore means success only once `IsDone` is true.
        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(string.Empty, request.Text);
    }

    /// <summary>
    /// Throws a `TimeoutException` if the request outlasts `Patience`. The flag is checked as well,
    /// since it must already be set when `Completion` ends.
    /// </summary>
    private static async Task WaitUntilDone(HttpGet request)
    {
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
    }

    /// <summary>
    /// Makes a certificate that no authority vouches for, which is what the client must reject. It
    /// is valid from five minutes ago, so a small clock difference cannot make it "not yet valid".
    /// The caller disposes the returned copy; the key and the first certificate end here.
    /// </summary>
    private static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // Exported and loaded again so that the private key is usable by the TLS server on every system.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), password: null);
    }
}
