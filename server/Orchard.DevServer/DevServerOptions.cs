// The dev server's settings: devserver.json beside the program, then command-line flags.
using System.Globalization;
using System.Text.Json;
using Orchard.DevServer.Faults;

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

    /// <summary>Honour the cheat text of spin requests (the console's cheats); ignored otherwise.</summary>
    public bool AllowCheats { get; set; }

    /// <summary>Folder the accounts are kept in across runs; none keeps them in memory only.</summary>
    public string? DataDir { get; set; }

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
            string option = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{option} needs a value");
            switch (option)
            {
                case "--port": Port = PortValue(option, Next(), allowOff: false); break;
                case "--tcp-port": TcpPort = PortValue(option, Next(), allowOff: true); break;
                case "--seed":
                    string seed = Next();
                    Seed = int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)
                        ? s : throw new ArgumentException($"--seed needs a whole number, not '{seed}'");
                    break;
                case "--content": ContentDir = Path.GetFullPath(Next()); break;
                case "--allow-cheats": AllowCheats = true; break;
                case "--data": DataDir = Path.GetFullPath(Next()); break;
                case "--fault":
                    string spec = Next();
                    // Checked here, so a mistake is reported before anything listens.
                    try { new FaultBook().Add(spec); }
                    catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
                    {
                        throw new ArgumentException($"--fault '{spec}': {ex.Message}");
                    }
                    Faults.Add(spec);
                    break;
                default: throw new ArgumentException($"unknown option {option} (options: --port N, --tcp-port N, --seed N, --content DIR, --data DIR, --allow-cheats, --fault PATH:NAME=VALUE,..., --help)");
            }
        }
    }

    private static int PortValue(string option, string text, bool allowOff)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int port)
            && port is >= 0 and <= 65535 || allowOff && port == -1)
            return port;
        throw new ArgumentException($"{option} needs a port number from 0 to 65535{(allowOff ? " (or -1 for none)" : "")}, not '{text}'");
    }
}
