// A one-route WebSocket server for transport tests that need a peer doing something the dev
// server never does (text messages, TLS with an untrusted certificate).
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Orchard.DevServer.Tests;

public sealed class PeerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private ListenOptions? _listen;

    private PeerServer(Func<System.Net.WebSockets.WebSocket, Task> peer, X509Certificate2? certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, lo =>
        {
            _listen = lo;
            if (certificate is not null) lo.UseHttps(certificate);
        }));
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Map("/peer", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            await peer(ws);
        });
        Secure = certificate is not null;
    }

    public bool Secure { get; }
    public string Url => $"{(Secure ? "wss" : "ws")}://127.0.0.1:{_listen!.IPEndPoint!.Port}/peer";

    public static async Task<PeerServer> StartAsync(Func<System.Net.WebSockets.WebSocket, Task> peer, X509Certificate2? certificate = null)
    {
        var server = new PeerServer(peer, certificate);
        await server._app.StartAsync();
        return server;
    }

    /// <summary>A self-signed certificate that no trust store knows.</summary>
    public static X509Certificate2 UntrustedCertificate()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
