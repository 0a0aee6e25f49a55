// The dev server's settings: devserver.json beside the program, then command-line flags.
using System.Text.Json;

namespace Orchard.DevServer;

public sealed class DevServerOptions
{
    /// <summary>HTTP and WebSocket port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = 7780;

    /// <summary>Port of the game protocol over plain TCP; 0 picks a free one, -1 turns it off.</summary>
    public int TcpPort { get; set; } = 7781;

    /// <summary>Seed of the spins and of every random fault.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Folder served under /packs/, /wheels/ and /pictures/ (the pack tool's output by default).</summary>
    public string? ContentDir { get; set; }

    /// <summary>Balance of an account at its first login.</summary>
    public long StartBalance { get; set; } = 10000;

    /// <summary>PEM file of the development RSA private key (the pair of the build's public key).</summary>
    public string? DevPrivateKeyFile { get; set; }

    /// <summary>Secret the login answer encrypts the session AES key and vector with (16 characters).</summary>
    public string LoginSecret { get; set; } = "";

    /// <summary>Session AES key (32 characters) and vector (16) handed out by the login service.</summary>
    public string SessionAesKey { get; set; } = "";
    public string SessionAesVec { get; set; } = "";

    /// <summary>Faults active from the start, as "path:name=value,name=value".</summary>
    public List<string> Faults { get; set; } = new();

    /// <summary>The settings file beside the program, then the flags.</summary>
    public static DevServerOptions Load(string[] args)
    {
        var options = new DevServerOptions();
        string file = Path.Combine(AppContext.BaseDirectory, "devserver.json");
        if (File.Exists(file))
            options = JsonSerializer.Deserialize<DevServerOptions>(File.ReadAllText(file),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? options;
        if (options.DevPrivateKeyFile is not null && !Path.IsPathRooted(options.DevPrivateKeyFile))
            options.DevPrivateKeyFile = Path.Combine(AppContext.BaseDirectory, options.DevPrivateKeyFile);
        options.Apply(args);
        return options;
    }

    public void Apply(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port": Port = int.Parse(Next()); break;
                case "--tcp-port": TcpPort = int.Parse(Next()); break;
                case "--seed": Seed = int.Parse(Next()); break;
                case "--content": ContentDir = Path.GetFullPath(Next()); break;
                case "--fault": Faults.Add(Next()); break;
                default: throw new ArgumentException($"unknown option {args[i]} (options: --port N, --tcp-port N, --seed N, --content DIR, --fault PATH:NAME=VALUE,...)");
            }
        }
    }
}
