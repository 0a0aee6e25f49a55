// Build settings: keys, vectors and version facts shared by the program and the pack tool.
// They come from settings/build.json (embedded at build time), or from the file named by
// ORCHARD_BUILD_SETTINGS, never from literals in code. Values are never logged.
using System.Reflection;
using System.Text.Json;

namespace Framework;

public sealed class BuildSettings
{
    public string ResAesKey { get; init; } = "";
    public string ResAesVec { get; init; } = "";
    public string AssetsBundleKey { get; init; } = "";
    /// <summary>PEM or Base64 public key used by the payload signing helper.</summary>
    public string RsaPublicKey { get; init; } = "";
    public int VersionCode { get; init; } = 1;
    public string VersionName { get; init; } = "1.0.0";
    public string ChannelId { get; init; } = "desktop";
    /// <summary>Path of the native frame cipher library; empty selects the managed stand-in.</summary>
    public string FrameCipherLibrary { get; init; } = "";
    /// <summary>The largest HTTP body kept in memory (script requests, pictures, wheel configurations loaded whole); a longer one fails.</summary>
    public long MaxBodyBytes { get; init; } = Orchard.Engine.WebRequest.DefaultMaxBodyBytes;
    /// <summary>Origins ("https://host[:port]") whose pages may message the scripts from a web view besides the page a script loaded.</summary>
    public string[] TrustedWebOrigins { get; init; } = [];

    private static readonly Lazy<BuildSettings> s_default = new(Load);

    /// <summary>The settings this build was made with (read once; they never change while the process runs).</summary>
    public static BuildSettings Default => s_default.Value;

    /// <summary>The settings of the current world's shell; this build's own on a thread without a world.</summary>
    public static BuildSettings Current => ShellContext.CurrentOrNull?.Settings ?? Default;

    public static BuildSettings Load()
    {
        string? path = Environment.GetEnvironmentVariable("ORCHARD_BUILD_SETTINGS");
        if (!string.IsNullOrEmpty(path)) return Parse(File.ReadAllText(path), path);
        using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream("Orchard.BuildSettings.json")
            ?? throw new InvalidOperationException("The build settings are missing from this build.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), "embedded build settings");
    }

    public static BuildSettings Parse(string json, string origin)
    {
        BuildSettings s;
        try
        {
            s = JsonSerializer.Deserialize<BuildSettings>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new InvalidOperationException($"{origin}: empty settings.");
        }
        catch (JsonException ex) { throw new InvalidOperationException($"{origin}: not valid settings JSON ({ex.Message})."); }
        if (s.ResAesKey.Length != 32) throw new InvalidOperationException($"{origin}: ResAesKey must be 32 characters.");
        if (s.ResAesVec.Length != 16) throw new InvalidOperationException($"{origin}: ResAesVec must be 16 characters.");
        if (s.AssetsBundleKey.Length != 32 || s.AssetsBundleKey.Any(c => c < 0x20 || c > 0x7e))
            throw new InvalidOperationException($"{origin}: AssetsBundleKey must be 32 printable ASCII characters.");
        return s;
    }
}
