// Credentials kept between runs: one JSON object in a file only its owner may read, replaced
// whole on every change so a crash leaves either the old or the new content.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sdk;

public sealed class SdkCredentialFile : ICredentialStore
{
    public const string FileName = "credentials.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object _gate = new();
    private JsonObject? _values;

    public SdkCredentialFile(string path) => FilePath = path;

    public string FilePath { get; }

    public string? Get(string key)
    {
        lock (_gate) return Load()[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    public void Set(string key, string value)
    {
        lock (_gate)
        {
            Load()[key] = value;
            Save();
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (Load().Remove(key)) Save();
        }
    }

    private JsonObject Load()
    {
        if (_values is not null) return _values;
        try { _values = File.Exists(FilePath) ? JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject : null; }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            // Unreadable credentials count as none; the content is never written to the log.
            Orchard.Engine.Log.Warning("The credentials file could not be read; it is started afresh.");
        }
        return _values ??= new JsonObject();
    }

    private void Save()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(SdkJson.Write(_values!));
            stream.Write(bytes);
            stream.Flush(true);
        }
        // A temporary left by an earlier run may have been made with wider rights.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
        File.Move(temp, FilePath, overwrite: true);
    }
}
