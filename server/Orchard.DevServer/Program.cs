// Local game and content server for development and tests, on 127.0.0.1 only.
namespace Orchard.DevServer;

public static class DevServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        try { options = DevServerOptions.Load(args); }
        catch (Exception ex) when (ex is ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("devserver: " + ex.Message);
            return 2;
        }
        options.ContentDir ??= FindPackOutput();
        await using var host = await DevServerHost.StartAsync(options);
        Console.WriteLine($"dev server on {host.BaseUrl} (game {host.GameUrl}, tcp {host.TcpAddress}, seed {options.Seed}, content {options.ContentDir ?? "none"})");
        await host.WaitForShutdownAsync();
        return 0;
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
