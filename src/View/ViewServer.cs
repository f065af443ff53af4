using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>
/// Serves the page and one WebSocket per open page, on Kestrel's own threads: what a page sends
/// goes to the hub's queue, what it is sent comes from its outbox.
/// </summary>
public sealed class ViewServer : IAsyncDisposable
{
    /// <summary>The largest message a page may send; input messages are a few bytes.</summary>
    public const int MaxPageMessage = 64;

    private readonly WebApplication _app;

    private ViewServer(WebApplication app, string address)
    {
        _app = app;
        this.address = address;
    }

    /// <summary>
    /// Whether the process was asked to stop (SIGTERM, Ctrl+C): the host takes these signals over,
    /// so the program's loop reads them here.
    /// </summary>
    public bool stopRequested => _app.Lifetime.ApplicationStopping.IsCancellationRequested;

    /// <summary>The page's address, with the port really bound.</summary>
    public string address { get; }

    /// <summary>The page's files beside the running program.</summary>
    public static string DefaultPageFolder => Path.Combine(AppContext.BaseDirectory, "page");

    public static async Task<ViewServer> StartAsync(ViewHub hub, IPAddress bind, int port, string? pageFolder = null)
    {
        var folder = pageFolder ?? DefaultPageFolder;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(bind, port));
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        if (Directory.Exists(folder))
        {
            var files = new PhysicalFileProvider(Path.GetFullPath(folder));
            app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = files,
                OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
            });
        }
        else Log.Warning($"view: no page files at {folder}");
        app.Map("/socket", (Func<HttpContext, Task>)(context => Serve(hub, context)));
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ViewServer(app, bound.Replace("[::]", "localhost", StringComparison.Ordinal) + "/");
    }

    private static async Task Serve(ViewHub hub, HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var page = hub.Open();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var sending = Send(page, socket, stop.Token);
        try
        {
            await Receive(hub, page, socket, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            hub.Close(page);
            await stop.CancelAsync().ConfigureAwait(false);
            try { await sending.ConfigureAwait(false); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        }
    }

    private static async Task Receive(ViewHub hub, ViewPage page, WebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[MaxPageMessage];
        while (socket.State == WebSocketState.Open)
        {
            var length = 0;
            var tooLong = false;
            ValueWebSocketReceiveResult r;
            do
            {
                // past the limit the rest of the message is read over the buffer's start and dropped
                if (length == buffer.Length) { tooLong = true; length = 0; }
                r = await socket.ReceiveAsync(buffer.AsMemory(length), stop).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return;
                length += r.Count;
            } while (!r.EndOfMessage);
            if (tooLong) hub.Refuse(page, $"a message over {MaxPageMessage} bytes");
            else if (r.MessageType != WebSocketMessageType.Binary) hub.Refuse(page, "a text message");
            else hub.Receive(page, buffer.AsSpan(0, length));
        }
    }

    private static async Task Send(ViewPage page, WebSocket socket, CancellationToken stop)
    {
        await foreach (var m in page.messages.ReadAllAsync(stop).ConfigureAwait(false))
            await socket.SendAsync(m, WebSocketMessageType.Binary, true, stop).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
