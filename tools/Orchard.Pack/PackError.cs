// A bad content source: the file, the line and what is wrong.
namespace Orchard.Pack;

public sealed class PackError : Exception
{
    public PackError(string file, int line, string message) : base(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}")
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string File { get; }
    public int Line { get; }
    public string Reason { get; }
}
