using System.Text;
using Quorlin.Engine;

namespace Quorlin.Services;

/// <summary>
/// Fetches the text at an http or https address, in the background: a routine polls
/// <see cref="WebRequest.isDone"/> from its frames. Each transfer has a time limit and a size cap.
/// </summary>
public static class WebFetch
{
    private static HttpClient? _client;
    private static HttpMessageHandler? _handler;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    public const int DefaultMaxBytes = 1 << 20;

    public static TimeSpan timeout { get; set; } = DefaultTimeout;
    public static int maxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Replaces the network below the client, for example with an in-process server in tests.</summary>
    public static HttpMessageHandler? handler
    {
        get => _handler;
        set
        {
            if (ReferenceEquals(value, _handler)) return;
            _handler = value;
            _client = null;
        }
    }

    private static HttpClient Client => _client ??= new HttpClient(_handler ?? new SocketsHttpHandler { MaxAutomaticRedirections = 5 }, disposeHandler: _handler is null)
    {
        // each transfer keeps its own limit
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts fetching; a bad address gives a request that is done at once with the reason.</summary>
    public static WebRequest Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebRequest.Failed(url, "not an http or https address");
        return WebRequest.Start(url, uri, Client, timeout, maxBytes);
    }
}

/// <summary>One transfer. Its text or error is set once it is done; disposing it releases the transfer.</summary>
public sealed class WebRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile bool _released;
    private string? _text;
    private string? _error;

    private WebRequest(string url) => this.url = url;

    public string url { get; }
    public bool isDone => _done;
    /// <summary>The text received (as UTF-8), or null while running or after a failure.</summary>
    public string? text => _done ? _text : null;
    /// <summary>Why the transfer failed, or null.</summary>
    public string? error => _done ? _error : null;

    internal static WebRequest Failed(string url, string error)
    {
        var r = new WebRequest(url);
        r.End(null, error);
        return r;
    }

    internal static WebRequest Start(string url, Uri uri, HttpClient client, TimeSpan timeout, int maxBytes)
    {
        var r = new WebRequest(url);
        r._cancel.CancelAfter(timeout);
        _ = r.Run(client, uri, timeout, maxBytes);
        return r;
    }

    private async Task Run(HttpClient client, Uri uri, TimeSpan timeout, int maxBytes)
    {
        var token = _cancel.Token;
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                End(null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                End(null, TooLarge(maxBytes));
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var received = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                // the announced length may be absent or false: count what arrives
                if (received.Length + n > maxBytes)
                {
                    End(null, TooLarge(maxBytes));
                    return;
                }
                received.Write(chunk, 0, n);
            }
            End(Encoding.UTF8.GetString(received.GetBuffer(), 0, (int)received.Length), null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            End(null, _released ? "released before it ended" : $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            End(null, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    private static string TooLarge(int maxBytes) => $"the answer is larger than {maxBytes} bytes";

    private void End(string? text, string? error)
    {
        _text = text;
        _error = error;
        _done = true;
    }

    public void Dispose()
    {
        if (_done || _released) return;
        _released = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { /* it ended meanwhile */ }
    }
}
