// Form fields for HTTP requests. Text-only forms are sent URL-encoded; a form with a binary field is
// sent as multipart form data. A GET carries the text fields in its query string instead.
using System.Net.Http.Headers;
using System.Text;

namespace Orchard.Engine;

/// <summary>One field of a <see cref="WebForm"/>: text, or bytes with an optional file name and type.</summary>
public sealed class WebFormField
{
    internal WebFormField(string name, string? text, byte[]? data, string? fileName, string? mimeType)
    {
        Name = name;
        Text = text;
        Data = data;
        FileName = fileName;
        MimeType = mimeType;
    }

    public string Name { get; }
    public string? Text { get; }
    public byte[]? Data { get; }
    public string? FileName { get; }
    public string? MimeType { get; }
    public bool IsBinary => Data is not null;
}

/// <summary>An ordered list of form fields; a repeated name adds another field.</summary>
public sealed class WebForm
{
    private readonly List<WebFormField> _fields = new();

    public IReadOnlyList<WebFormField> Fields => _fields;

    public bool HasBinaryData => _fields.Exists(f => f.IsBinary);

    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        _fields.Add(new WebFormField(fieldName, value ?? "", null, null, null));
    }

    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _fields.Add(new WebFormField(fieldName, null, contents, fileName, mimeType ?? "application/octet-stream"));
    }

    /// <summary>The request body: URL-encoded text fields, or multipart when a binary field exists.</summary>
    public HttpContent CreateContent()
    {
        if (!HasBinaryData)
            return new FormUrlEncodedContent(_fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Text!)));
        var multipart = new MultipartFormDataContent();
        foreach (var f in _fields)
        {
            if (f.Data is null)
            {
                multipart.Add(new StringContent(f.Text!, Encoding.UTF8), f.Name);
                continue;
            }
            var part = new ByteArrayContent(f.Data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.MimeType!);
            multipart.Add(part, f.Name, f.FileName ?? f.Name);
        }
        return multipart;
    }

    /// <summary>The text fields as a URL query ("a=1&amp;b=x%20y"), for requests without a body.</summary>
    public string EncodeQuery()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            if (f.IsBinary) continue;
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(f.Name)).Append('=').Append(Uri.EscapeDataString(f.Text!));
        }
        return sb.ToString();
    }

    /// <summary><paramref name="url"/> with the text fields appended to its query.</summary>
    public string AppendQuery(string url)
    {
        string query = EncodeQuery();
        if (query.Length == 0) return url;
        int hash = url.IndexOf('#');
        string fragment = hash >= 0 ? url[hash..] : "";
        string head = hash >= 0 ? url[..hash] : url;
        char joiner = head.Contains('?') ? (head.EndsWith('?') || head.EndsWith('&') ? '\0' : '&') : '?';
        return joiner == '\0' ? head + query + fragment : head + joiner + query + fragment;
    }
}
