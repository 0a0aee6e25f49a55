// Key-value preferences in one JSON file. Every write goes to a temporary file that is flushed
// and renamed over the old one, so a crash leaves either the old or the new file, never half.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orchard.Engine;

public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>A larger file is no preferences file this program wrote; it is set aside unread.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _dirty;

    public Preferences(string directory)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, FileName);
        AtomicFile.RemoveStaleTemporaries(FilePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Write pending changes on their own at the end of every frame (the world does this).</summary>
    public bool AutoSave { get; set; } = true;

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? string.Empty);

    public void DeleteKey(string key) { lock (_lock) if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { lock (_lock) { _values.Clear(); _dirty = true; } }

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) { _values[key] = (kind, value); _dirty = true; }
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void Save()
    {
        string text;
        lock (_lock)
        {
            if (!_dirty) return;
            var entries = new JsonObject();
            foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                entries[key] = kind switch
                {
                    Kind.Int => new JsonObject { ["int"] = (int)value },
                    Kind.Float => new JsonObject { ["float"] = (float)value },
                    _ => new JsonObject { ["string"] = (string)value },
                };
            }
            text = new JsonObject { ["version"] = 1, ["entries"] = entries }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }
        try { AtomicFile.WriteAllText(FilePath, text); }
        catch
        {
            // Nothing was written: the next save tries again with what is in memory.
            lock (_lock) _dirty = true;
            throw;
        }
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            SetAside("a directory is in its place", (from, to) => Directory.Move(from, to));
            return;
        }
        if (!File.Exists(FilePath)) return;
        long length = new FileInfo(FilePath).Length;
        if (length > MaxFileBytes)
        {
            SetAside($"{length} bytes, more than {MaxFileBytes}", (from, to) => File.Move(from, to, overwrite: true));
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new FormatException("the file is not a JSON object");
            if (root["entries"] is not JsonObject entries) throw new FormatException("no \"entries\" object");
            foreach (var (key, node) in entries)
            {
                if (node is not JsonObject o || o.Count != 1) throw new FormatException($"bad entry '{key}'");
                var (name, v) = o.First();
                _values[key] = name switch
                {
                    "int" => (Kind.Int, (object)v!.GetValue<int>()),
                    "float" => (Kind.Float, v!.GetValue<float>()),
                    "string" => (Kind.String, v!.GetValue<string>()),
                    _ => throw new FormatException($"bad entry type '{name}' for '{key}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NullReferenceException)
        {
            _values.Clear();
            SetAside(ex.Message, (from, to) => File.Move(from, to, overwrite: true));
        }
    }

    private void SetAside(string reason, Action<string, string> move)
    {
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        if (Directory.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..8];
        try { move(FilePath, aside); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        Log.Error($"Preferences file '{FilePath}' is corrupt ({reason}); it was moved to '{aside}' and preferences start empty.");
    }
}

/// <summary>Writes files so that a crash never leaves a half-written one.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, TemporaryPrefix(path) + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk or a directory in the way: the old file stays, and no half-written copy beside it.
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static string TemporaryPrefix(string path) => "." + Path.GetFileName(path) + ".";

    /// <summary>
    /// Deletes the temporary copies of <paramref name="path"/> that a killed write left behind: those
    /// whose writing process is gone. A live process's copy may be mid-write and is left alone.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int RemoveStaleTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string prefix = TemporaryPrefix(path);
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(dir, prefix + "*.tmp").ToArray(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in candidates)
        {
            // ".<name>.<pid>.<thread>.tmp"
            var parts = Path.GetFileName(file)[prefix.Length..].Split('.');
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && ProcessIsAlive(pid)) continue;
            if (pid == Environment.ProcessId && parts[1] != Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)) continue;
            try { File.Delete(file); removed++; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool ProcessIsAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }
}
