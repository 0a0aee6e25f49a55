// The system clipboard as the engine sees it; hosts supply the real one.
namespace Orchard.Engine;

public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>A clipboard that lives only in this process (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
