// Assets: data objects loaded from bundles or made in code, shared by reference.
namespace Orchard.Engine;

/// <summary>
/// Base of every asset kind. Assets are shared, never copied by instantiation. Unloading marks
/// an asset destroyed so that holders can tell.
/// </summary>
public abstract class Asset : EngineObject
{
    private string _name = "";

    // The current world notes every asset, so that it can later unload the ones nothing uses.
    protected Asset() => AssetTracker.Track(this);

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Releases what the asset holds (pixel and sample memory, GPU resources through <see cref="Unloaded"/>).</summary>
    public void Unload()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Unloaded?.Invoke(this);
        OnUnload();
    }

    /// <summary>Raised once when the asset is unloaded; renderers free GPU copies here.</summary>
    public event Action<Asset>? Unloaded;

    protected virtual void OnUnload() { }
}

/// <summary>A text or binary file carried as an asset.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}
