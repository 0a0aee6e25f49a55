// Builds and starts the dev server on 127.0.0.1: the game protocol over WebSocket and TCP, the
// echo socket, content, the web services and the /_dev control endpoints.
using System.Net;
using Microsoft.AspNetCore.Connections;
using System.Text.Json;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Orchard.DevServer.Faults;
using Orchard.DevServer.Game;
using Orchard.DevServer.Http;

namespace Orchard.DevServer;

public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private ListenOptions? _http, _tcp;

    private DevServerHost(DevServerOptions options)
    {
        Options = options;
        World = new GameWorld(options);
        foreach (var spec in options.Faults) Faults.Add(spec);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        // A start that fails (a port in use) is reported once by the caller, not logged as well.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.Services.AddSingleton(World).AddSingleton(Faults).AddSingleton(Stats);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port, lo => _http = lo);
            if (options.TcpPort >= 0)
                k.Listen(IPAddress.Loopback, options.TcpPort, lo => { _tcp = lo; lo.UseConnectionHandler<GameSockets.TcpHandler>(); });
        });
        _app = builder.Build();
        var gameLog = _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("game");
        World.Note = text => gameLog.LogWarning("{Note}", text);
        Content = new ContentRoutes(options.ContentDir);
        Map(_app);
    }

    public DevServerOptions Options { get; }
    public GameWorld World { get; }
    public FaultBook Faults { get; } = new();
    public Stats Stats { get; } = new();
    public ContentRoutes Content { get; }

    /// <summary>The bound HTTP port (the real one when the options asked for 0).</summary>
    public int Port => _http?.IPEndPoint?.Port ?? Options.Port;
    public int TcpPort => _tcp?.IPEndPoint?.Port ?? -1;
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string GameUrl => $"ws://127.0.0.1:{Port}/game";
    public string EchoUrl => $"ws://127.0.0.1:{Port}/echo";
    public string TcpAddress => $"127.0.0.1:{TcpPort}";

    public static async Task<DevServerHost> StartAsync(DevServerOptions options)
    {
        var host = new DevServerHost(options);
        await host._app.StartAsync();
        return host;
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    private void Map(WebApplication app)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Use(async (ctx, next) =>
        {
            string path = ctx.Request.Path.Value ?? "/";
            if (path.StartsWith("/_dev/", StringComparison.Ordinal)) { await next(ctx); return; }
            var f = Faults.For(path);
            string range = ctx.Request.Headers.Range.ToString();
            if (range.Length > 0) Stats.Range(path, range);
            if (f is null && ctx.WebSockets.IsWebSocketRequest) { await next(ctx); return; }
            if (f?.IgnoreRange == true) ctx.Request.Headers.Remove("Range");
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                if (f is { DelayMs: > 0 }) await Task.Delay(f.DelayMs, ctx.RequestAborted);
                if (f?.Status is int status)
                {
                    ctx.Response.StatusCode = status;
                    await ctx.Response.WriteAsync($"fault: status {status}");
                    return;
                }
                ctx.Response.Body = new FaultyBody(ctx.Response.Body, ctx, f, Faults, Stats, path);
                if (f?.NoContentLength == true)
                    ctx.Response.OnStarting(() => { ctx.Response.Headers.ContentLength = null; return Task.CompletedTask; });
            }
            await next(ctx);
        });

        app.MapGet("/", () => "Orchard Reels dev server");
        app.Map("/game", ctx => GameSockets.RunWebSocketAsync(ctx, World, Faults, Stats));
        app.Map("/echo", ctx => GameSockets.RunEchoAsync(ctx, Stats));

        foreach (var folder in new[] { "packs", "wheels", "pictures" })
        {
            app.MapMethods($"/{folder}/", ["GET", "HEAD"], () => Content.Index(folder));
            app.MapMethods($"/{folder}/{{name}}", ["GET", "HEAD"], (string name) => Content.File(folder, name));
        }

        new WebServices(Options, () => (Port, TcpPort)).Map(app);

        var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        app.MapGet("/_dev/faults", () => Results.Json(Faults.All()));
        app.MapPost("/_dev/faults", async (HttpContext ctx) =>
        {
            string? spec = ctx.Request.Query["spec"];
            try
            {
                if (!string.IsNullOrEmpty(spec)) Faults.Add(spec);
                else
                {
                    string path = ctx.Request.Query["path"].ToString();
                    if (path.Length == 0) return Results.BadRequest("give ?spec=path:name=value,... or ?path=P with a JSON body of faults");
                    var set = await JsonSerializer.DeserializeAsync<FaultSet>(ctx.Request.Body, json) ?? new FaultSet();
                    Faults.Put(path, set);
                }
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or JsonException)
            {
                return Results.BadRequest(ex.Message);
            }
            return Results.Json(Faults.All());
        });
        app.MapDelete("/_dev/faults", () => { Faults.Clear(); return Results.Ok(); });
        app.MapPost("/_dev/release", () => { Faults.Release(); return Results.Ok(); });
        app.MapGet("/_dev/stats", () => Results.Json(Stats.Snapshot()));
        app.MapPost("/_dev/spin", async (HttpContext ctx) =>
        {
            try
            {
                var symbols = await JsonSerializer.DeserializeAsync<int[]>(ctx.Request.Body) ?? [];
                World.Force(symbols);
                return Results.Ok();
            }
            catch (Exception ex) when (ex is ArgumentException or JsonException) { return Results.BadRequest(ex.Message); }
        });
    }

    public async ValueTask DisposeAsync()
    {
        Faults.Release();
        await _app.StopAsync(TimeSpan.FromSeconds(2));
        await _app.DisposeAsync();
    }
}
