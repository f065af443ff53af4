/*
 * Checks web transfers for their text, failure reasons, size cap, deadline and release. A message
 * handler that answers by path in process replaces the network, except in one test that goes over
 * a loopback socket. Each test gets a new runtime and handler from the constructor, may then
 * change the static limits, and starts a transfer with Get. The tests poll isDone while the
 * transfer runs, without stepping any frames.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorlin.Engine;

namespace Quorlin.Services.Tests;

/// <summary>Serves answers in process: by path, a status and body, a body of no announced length, or no answer at all.</summary>
internal sealed class ServedAnswers : HttpMessageHandler
{
    /// <summary>
    /// Functions are stored rather than responses, so each request gets a new response whose
    /// content has not been read or disposed.
    /// </summary>
    public readonly Dictionary<string, Func<HttpResponseMessage>> byPath = new();
    /// <summary>
    /// Counted on arrival, before any answer, so a test can tell that a transfer is under way.
    /// </summary>
    public int requests;

    /// <summary>
    /// String content knows its size, so the response announces a length.
    /// </summary>
    public static HttpResponseMessage Text(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8) };

    public static HttpResponseMessage Unsized(byte[] body) => new(HttpStatusCode.OK) { Content = new UnsizedContent(body) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        // The handler may run on another thread than the test that reads the count.
        Interlocked.Increment(ref requests);
        if (byPath.TryGetValue(request.RequestUri!.AbsolutePath, out var answer)) return answer();
        // This ends only by cancellation, which throws here, so the 404 below is not reached for
        // this path.
        if (request.RequestUri.AbsolutePath == "/silent") await Task.Delay(Timeout.Infinite, token);
        return new HttpResponseMessage(HttpStatusCode.NotFound);
    }

    private sealed class UnsizedContent(byte[] body) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(body).AsTask();

        /// <summary>
        /// Returning false leaves the response without a length header, so a reader learns the size
        /// only by counting what arrives.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

public class WebFetchTests
{
    private readonly ServedAnswers _served = new();

    /// <summary>
    /// The test framework builds a new instance for each test. The runtime must come before the
    /// handler, because creating one resets the handler to null.
    /// </summary>
    public WebFetchTests()
    {
        Runtime.CreateStepped();
        WebFetch.handler = _served;
    }

    /// <summary>
    /// Blocks until the transfer ends, for at most 10 s, and leaves disposal to the caller.
    /// </summary>
    private static WebRequest Fetched(string url)
    {
        var r = WebFetch.Get(url);
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(10)), "the transfer did not end");
        return r;
    }

    [Fact]
    public void The_text_arrives_as_utf8()
    {
        // The Cyrillic letters take two bytes each in UTF-8, so decoding with a single-byte
        // encoding would garble the name.
        _served.byPath["/balance"] = () => ServedAnswers.Text("{\"name\": \"Борис\"}");
        using var r = Fetched("https://config.example/balance");
        Assert.Equal(("{\"name\": \"Борис\"}", (string?)null), (r.text, r.error));
    }

    /// <summary>
    /// The two large rows meet the cap by different ways: one announces a length of 1001, the other
    /// announces none and must be stopped while reading. The missing path has no entry in the
    /// handler, and the last address has no scheme.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "https://config.example/missing", "HTTP 404 Not Found" },
        { "https://config.example/large", "the answer is larger than 1000 bytes" },
        { "https://config.example/large-unsized", "the answer is larger than 1000 bytes" },
        { "https://config.example/silent", "no answer within 0.05 s" },
        { "ftp://config.example/balance", "not an http or https address" },
        { "file:///etc/passwd", "not an http or https address" },
        { "config.example/balance", "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_ends_with_its_reason_and_no_text(string url, string reason)
    {
        WebFetch.maxBytes = 1000;
        // Only the silent answer waits for the deadline; a short one elsewhere races a busy machine.
        WebFetch.timeout = TimeSpan.FromSeconds(url.EndsWith("/silent") ? 0.05 : 30);
        // One byte over the cap is the smallest size that must fail.
        _served.byPath["/large"] = () => ServedAnswers.Text(new string('x', 1001));
        _served.byPath["/large-unsized"] = () => ServedAnswers.Unsized(new byte[5000]);
        using var r = Fetched(url);
        // A failed transfer must give no partial text.
        Assert.Equal((null, reason), (r.text, r.error));
    }

    [Fact]
    public void A_text_of_exactly_the_cap_arrives()
    {
        WebFetch.maxBytes = 1000;
        // With no announced length the bytes are counted, and reaching 1000 must still pass; only
        // going beyond it fails.
        _served.byPath["/exact"] = () => ServedAnswers.Unsized(Encoding.ASCII.GetBytes(new string('x', 1000)));
        using var r = Fetched("https://config.example/exact");
        Assert.Equal(1000, r.text!.Length);
    }

    [Fact]
    public void Releasing_a_transfer_in_progress_cancels_it()
    {
        var r = WebFetch.Get("https://config.example/silent");
        // Waiting until the handler has the request makes sure that Dispose meets a running
        // transfer and not one still to start.
        Assert.True(SpinWait.SpinUntil(() => _served.requests == 1, TimeSpan.FromSeconds(10)));
        r.Dispose();
        // The transfer may end a little after Dispose returns, so its end is awaited.
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(10)));
        // The reason stays readable after Dispose.
        Assert.Equal("released before it ended", r.error);
    }

    [Fact]
    public void A_new_runtime_puts_back_the_real_network_and_the_limits()
    {
        // Both limits are moved off their defaults, so that the reset can be seen.
        WebFetch.maxBytes = 5;
        WebFetch.timeout = TimeSpan.FromSeconds(1);
        Runtime.CreateStepped();
        Assert.Null(WebFetch.handler);
        Assert.Equal((WebFetch.DefaultMaxBytes, WebFetch.DefaultTimeout), (WebFetch.maxBytes, WebFetch.timeout));
    }

    [Fact]
    public async Task Over_a_real_socket_on_loopback_the_text_arrives_and_the_cap_holds_without_a_length()
    {
        // Null selects the real network in place of the handler set by the constructor.
        WebFetch.handler = null;
        WebFetch.maxBytes = 1000;
        using var server = new HttpListener();
        var port = FreePort();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // The server runs in its own task because Fetched blocks the test's thread while it waits.
        var serving = Task.Run(async () =>
        {
            // One round serves each of the two transfers below, so the task ends by itself.
            for (var i = 0; i < 2; i++)
            {
                var ctx = await server.GetContextAsync();
                var big = ctx.Request.Url!.AbsolutePath == "/big";
                var body = Encoding.UTF8.GetBytes(big ? new string('x', 4000) : "abc;123");
                // A chunked answer carries no length, so the client finds the 4000 bytes too large
                // only by reading past its cap of 1000.
                ctx.Response.SendChunked = big;
                if (!big) ctx.Response.ContentLength64 = body.Length;
                try { await ctx.Response.OutputStream.WriteAsync(body); ctx.Response.Close(); }
                catch (Exception e) when (e is HttpListenerException or IOException) { /* the client stopped reading at the cap */ }
            }
        });
        using (var ok = Fetched($"http://127.0.0.1:{port}/balance")) Assert.Equal(("abc;123", (string?)null), (ok.text, ok.error));
        using (var big = Fetched($"http://127.0.0.1:{port}/big")) Assert.Equal("the answer is larger than 1000 bytes", big.error);
        // Awaiting the server brings any unexpected exception from its task into the test, and the
        // limit stops a hang if a request never came.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is closed on return, so the
    /// listener, which needs a definite number in its prefix, can take that port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
