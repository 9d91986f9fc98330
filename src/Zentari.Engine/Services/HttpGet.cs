using System.Globalization;
using System.Net;
using System.Text;

namespace Zentari.Engine;

/// <summary>
/// A one-shot HTTP GET that runs in the background. The game polls <see cref="IsDone"/> each frame and then
/// reads <see cref="Error"/> or <see cref="Text"/>; nothing is called back on another thread, so game state
/// is only ever touched by the frame loop.
/// </summary>
public sealed class HttpGet : IDisposable
{
    // One client for the whole process: it holds only connection pools, no game state, and sharing it
    // avoids exhausting sockets. Time-outs are per request, so the client itself never times out.
    private static readonly HttpClient SharedClient = CreateClient();

    private readonly object gate = new();
    private readonly CancellationTokenSource cancellation = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? error;
    private string text = string.Empty;
    private volatile bool isDone;
    private bool disposed;

    // Set once the results are in; from then on the cancellation source is released.
    private bool finished;

    private HttpGet(string url)
    {
        Url = url;
    }

    /// <summary>The URL that was requested.</summary>
    public string Url { get; }

    /// <summary>Whether the request has completed, successfully or not.</summary>
    public bool IsDone => isDone;

    /// <summary>
    /// Null on success; otherwise what went wrong: an HTTP error status such as "HTTP/1.1 404 Not Found",
    /// a connection failure, a time-out, a refused URL or a cancellation. Null while the request runs.
    /// </summary>
    public string? Error => isDone ? error : null;

    /// <summary>The response body (also for an HTTP error status); empty while running or when no response came.</summary>
    public string Text => isDone ? text : string.Empty;

    /// <summary>Completes when the request does; for callers that can wait instead of polling.</summary>
    public Task Completion => completion.Task;

    /// <summary>
    /// Starts a GET of <paramref name="url"/>. Only absolute http and https URLs are fetched; anything else
    /// gives a request that is already done with an error text.
    /// </summary>
    /// <param name="url">The absolute http or https URL.</param>
    /// <param name="timeout">Time allowed for the whole request including the body; null means none.</param>
    /// <param name="maxBodyBytes">Largest body accepted; a longer one ends the request with an error text. Null means no limit.</param>
    /// <exception cref="ArgumentOutOfRangeException">The time-out or the body limit is zero or negative.</exception>
    public static HttpGet Start(string url, TimeSpan? timeout = null, int? maxBodyBytes = null)
    {
        if (timeout is { } limit && limit != Timeout.InfiniteTimeSpan && limit <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A time-out must be positive.");
        }

        if (maxBodyBytes is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBodyBytes), maxBodyBytes, "A body limit must be positive.");
        }

        var request = new HttpGet(url ?? string.Empty);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish("Unsupported URL: only absolute http and https URLs can be fetched", string.Empty);
            return request;
        }

        if (timeout is { } after && after != Timeout.InfiniteTimeSpan)
        {
            request.cancellation.CancelAfter(after);
        }

        // Run off the caller's thread so that no part of the request (such as proxy discovery) stalls a frame.
        _ = Task.Run(() => request.RunAsync(uri, timeout, maxBodyBytes));
        return request;
    }

    /// <summary>Releases the request; one still running is cancelled and ends with an error text.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (!finished)
            {
                cancellation.Cancel();
            }
        }
    }

    private async Task RunAsync(Uri uri, TimeSpan? timeout, int? maxBodyBytes)
    {
        try
        {
            var token = cancellation.Token;
            using var response = await SharedClient
                .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            var body = maxBodyBytes is { } cap
                ? await ReadLimitedAsync(response.Content, cap, token).ConfigureAwait(false)
                : await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (body is null)
            {
                Finish(string.Create(CultureInfo.InvariantCulture, $"Response body larger than {maxBodyBytes} bytes"), string.Empty);
                return;
            }

            Finish(response.IsSuccessStatusCode ? null : DescribeStatus(response), body);
        }
        catch (OperationCanceledException)
        {
            bool cancelledByOwner;
            lock (gate)
            {
                cancelledByOwner = disposed;
            }

            Finish(cancelledByOwner || timeout is null
                ? "Request cancelled"
                : string.Create(CultureInfo.InvariantCulture, $"Request timed out after {timeout.Value.TotalSeconds:0.###} s"), string.Empty);
        }
        catch (Exception e)
        {
            // Whatever fails (connection, TLS, a body in an unknown character set), the request must end:
            // the game waits for IsDone.
            Finish(DescribeFailure(e), string.Empty);
        }
    }

    // Reads at most cap bytes of the body, so an endless or huge answer costs no more than that; null when it is longer.
    private static async Task<string?> ReadLimitedAsync(HttpContent content, int cap, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } announced && announced > cap)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(cap + 1, 64 * 1024)];
        using var collected = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (collected.Length + read > cap)
            {
                return null;
            }

            collected.Write(buffer, 0, read);
        }

        var encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            encoding = Encoding.GetEncoding(charset.Trim('"'));
        }

        return encoding.GetString(collected.GetBuffer(), 0, (int)collected.Length);
    }

    private void Finish(string? errorText, string body)
    {
        lock (gate)
        {
            error = errorText;
            text = body;
            finished = true;
        }

        // Publish last: a reader that sees IsDone also sees the results.
        isDone = true;

        // Dispose no longer touches the source once finished is set.
        cancellation.Dispose();
        completion.TrySetResult();
    }

    /// <summary>
    /// The failure with its causes, outermost first: "The SSL connection could not be established,
    /// see inner exception" alone names no cause, the certificate problem inside it does.
    /// </summary>
    internal static string DescribeFailure(Exception failure)
    {
        const string pointer = ", see inner exception.";
        var parts = new List<string>();
        for (var e = failure; e is not null; e = e.InnerException)
        {
            var message = e.Message.Trim();
            if (message.EndsWith(pointer, StringComparison.Ordinal))
            {
                message = message[..^pointer.Length];
            }

            // An inner message the outer one already says ("Connection refused" inside
            // "Connection refused (127.0.0.1:9)") adds nothing.
            message = message.TrimEnd('.');
            if (message.Length > 0 && !parts.Exists(part => part.Contains(message, StringComparison.Ordinal)))
            {
                parts.Add(message);
            }
        }

        return string.Join(": ", parts);
    }

    /// <summary>The status line as the server sent it, e.g. "HTTP/1.1 404 Not Found".</summary>
    internal static string DescribeStatus(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? StandardReason(response.StatusCode) : response.ReasonPhrase;
        var line = string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode}");
        return reason.Length == 0 ? line : $"{line} {reason}";
    }

    // HTTP/2 and later carry no reason phrase; derive one from the status name ("NotFound" -> "Not Found").
    private static string StandardReason(HttpStatusCode status)
    {
        var name = status.ToString();
        if (name.Length == 0 || char.IsDigit(name[0]))
        {
            return string.Empty;
        }

        var words = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            if (char.IsUpper(c) && words.Length > 0)
            {
                words.Append(' ');
            }

            words.Append(c);
        }

        return words.ToString();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Pick up DNS changes of long-running processes.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Zentari/1.0");
        return client;
    }
}
