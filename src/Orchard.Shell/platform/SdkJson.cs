// JSON of the SDK protocol: requests read leniently, answers written with a two-space indent,
// and the masking of credentials wherever a request or answer is written down.
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sdk;

/// <summary>A request text that is neither empty nor JSON.</summary>
public sealed class SdkRequestException : ArgumentException
{
    public SdkRequestException(string message) : base(message) { }
}

public static class SdkJson
{
    /// <summary>Fields whose values are credentials: never logged or recorded.</summary>
    public static readonly IReadOnlySet<string> SecretFields =
        new HashSet<string>(StringComparer.Ordinal) { "token", "secret", "secret1", "secret2", "secret3", "secret4", "nonce" };

    public const string Mask = "***";

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>An answer as written to the scripts: line breaks and two-space indent.</summary>
    public static string Write(JsonNode node) => node.ToJsonString(Indented);

    /// <summary>JSON without layout (the compact answers and the events file).</summary>
    public static string WriteCompact(JsonNode node) => node.ToJsonString(Compact);

    /// <summary>
    /// The request as an object: absent or empty text reads as an empty object; a non-empty text
    /// that is not a JSON object throws <see cref="SdkRequestException"/>.
    /// </summary>
    public static JsonObject ParseRequest(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return new JsonObject();
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException ex) { throw new SdkRequestException("The SDK request is not JSON: " + ex.Message); }
        return node as JsonObject ?? throw new SdkRequestException("The SDK request is not a JSON object.");
    }

    /// <summary>
    /// The text to write down for <paramref name="json"/>: unchanged when it carries no credential,
    /// compact with every credential value replaced by "***" when it does, and only its length
    /// when it does not parse.
    /// </summary>
    public static string ForLog(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        // Most texts name no credential field at all; they are written as they are, unparsed.
        if (!MayHoldSecret(json))
        {
            return IsJson(json) ? json : "(" + json.Length + " characters, not JSON)";
        }
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException) { return "(" + json.Length + " characters, not JSON)"; }
        if (node is null) return json;
        return MaskSecrets(node) ? WriteCompact(node) : json;
    }

    /// <summary>Replaces the value of every credential field at any depth; true when one was found.</summary>
    public static bool MaskSecrets(JsonNode node)
    {
        bool found = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (SecretFields.Contains(key)) { obj[key] = Mask; found = true; }
                    else if (obj[key] is { } child) found |= MaskSecrets(child);
                }
                break;
            case JsonArray arr:
                foreach (var item in arr) if (item is not null) found |= MaskSecrets(item);
                break;
        }
        return found;
    }

    private static bool MayHoldSecret(string json)
        => json.Contains("token", StringComparison.Ordinal) || json.Contains("secret", StringComparison.Ordinal) || json.Contains("nonce", StringComparison.Ordinal);

    private static bool IsJson(string json)
    {
        try { using var _ = JsonDocument.Parse(json); return true; }
        catch (JsonException) { return false; }
    }

    // ---- lenient reads: a missing or mistyped field takes its zero value ----

    public static string Str(JsonObject o, string key, string fallback = "")
        => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    public static bool Bool(JsonObject o, string key, bool fallback = false)
        => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;

    public static bool Has(JsonObject o, string key) => o[key] is not null;

    public static long Long(JsonObject o, string key, long fallback = 0)
    {
        if (o[key] is not JsonValue v) return fallback;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<double>(out var d)) return (long)d;
        return fallback;
    }

    public static double? Number(JsonObject o, string key)
    {
        if (o[key] is not JsonValue v) return null;
        if (v.TryGetValue<double>(out var d)) return d;
        return null;
    }

    /// <summary>
    /// A parameter value as text: strings as they are, numbers and booleans as their JSON text,
    /// objects and arrays as compact JSON.
    /// </summary>
    public static string ValueText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => WriteCompact(node),
    };
}
