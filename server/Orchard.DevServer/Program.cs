// Local game and content server for development and tests, on 127.0.0.1 only.
using Microsoft.AspNetCore.Connections;

namespace Orchard.DevServer;

public static class DevServerProgram
{
    public const string Usage =
        "usage: Orchard.DevServer [--port N] [--tcp-port N] [--seed N] [--content DIR] [--data DIR] [--allow-cheats] [--fault PATH:NAME=VALUE,...] [--help]";

    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "help"))
        {
            Console.WriteLine(Usage);
            Console.WriteLine("  --port N       HTTP and WebSocket port on 127.0.0.1 (0: a free one; default 7780)");
            Console.WriteLine("  --tcp-port N   game protocol over plain TCP (0: a free one, -1: none; default 7781)");
            Console.WriteLine("  --seed N       seed of the spins and of random faults");
            Console.WriteLine("  --content DIR  the pack tool's output, served under /packs/, /wheels/ and /pictures/");
            Console.WriteLine("  --data DIR     keep the accounts (balances per device) in DIR across runs");
            Console.WriteLine("  --allow-cheats honour the cheat text of spins (\"win\", \"bigwin\", \"wheel\", \"lose\", or a grid)");
            Console.WriteLine("  --fault SPEC   a fault from the start, e.g. /game:dropEverySeconds=5 (repeatable)");
            return 0;
        }
        DevServerOptions options;
        try { options = DevServerOptions.Load(args); }
        catch (Exception ex) when (ex is ArgumentException or FormatException or System.Text.Json.JsonException or IOException)
        {
            return Fail(ex.Message);
        }
        options.ContentDir ??= FindPackOutput();
        DevServerHost host;
        try { host = await DevServerHost.StartAsync(options); }
        catch (IOException ex) when (ex.InnerException is AddressInUseException)
        {
            return Fail($"a port is in use ({FirstLine(ex.Message)}); stop what listens there or pass --port N / --tcp-port N");
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or InvalidOperationException
                                       or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            return Fail("cannot start: " + FirstLine(ex.Message));
        }
        await using (host)
        {
            if (host.World.StoreProblem is { } problem) Console.Error.WriteLine("devserver: " + problem);
            Console.WriteLine($"dev server on {host.BaseUrl} (game {host.GameUrl}, tcp {host.TcpAddress}, seed {options.Seed}, content {options.ContentDir ?? "none"}, data {options.DataDir ?? "in memory"}{(options.AllowCheats ? ", cheats allowed" : "")})");
            await host.WaitForShutdownAsync();
        }
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("devserver: " + FirstLine(message));
        return 2;
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }

    // The pack tool's default output, found from the working folder upwards.
    private static string? FindPackOutput()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, ".orchard", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
