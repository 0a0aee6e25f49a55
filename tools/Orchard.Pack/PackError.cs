// A bad content source: the file, the line and what is wrong. An environment that cannot take the
// output (the output path is a file, a folder that cannot be written) is a PackEnvironmentError.
using System.Text;

namespace Orchard.Pack;

public sealed class PackError : Exception
{
    public PackError(string file, int line, string message) : base(Format(file, line, message))
    {
        File = Printable(file);
        Line = line;
        Reason = Printable(message);
    }

    public string File { get; }
    public int Line { get; }
    public string Reason { get; }

    private static string Format(string file, int line, string message)
        => line > 0 ? $"{Printable(file)}:{line}: {Printable(message)}" : $"{Printable(file)}: {Printable(message)}";

    /// <summary>The text with control characters written as escapes, so a message stays one clean line on a terminal.</summary>
    public static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (!char.IsControl(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\x").Append(((int)c).ToString("x2"));
        }
        return sb.ToString();
    }
}

/// <summary>The output cannot be written where it was asked for; nothing was changed there.</summary>
public sealed class PackEnvironmentError : Exception
{
    public PackEnvironmentError(string path, string message) : base($"{PackError.Printable(path)}: {PackError.Printable(message)}")
    {
        Path = path;
    }

    public string Path { get; }
}
