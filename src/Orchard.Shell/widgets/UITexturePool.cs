// The numbered default pictures (player photos before theirs arrive), from the template "TexturePool".
using Framework;
using Orchard.Engine;

/// <summary>The default pictures, in order, set on the template "TexturePool".</summary>
public class UITexturePool : Behaviour
{
    public const string TemplateName = "TexturePool";

    public List<Texture2D> images = new();

    /// <summary>
    /// The pool of the world, found on first use on the template "TexturePool" and kept; null
    /// (logged once) when there is no such template or it has no pool.
    /// </summary>
    public static UITexturePool? imagePool(World world) => PoolLookup.Of(world).Find(world);

    /// <summary><c>images[i]</c>, or the first picture when <paramref name="i"/> is outside the list; null when there are none.</summary>
    public Texture2D? GetImage(int i)
    {
        if (images.Count == 0) return null;
        return i >= 0 && i < images.Count ? images[i] : images[0];
    }

    private sealed class PoolLookup
    {
        private UITexturePool? _pool;
        private bool _reported;

        public static PoolLookup Of(World world) => world.Services.GetOrAdd(() => new PoolLookup());

        public UITexturePool? Find(World world)
        {
            if (_pool is { IsDestroyed: false }) return _pool;
            SceneObject? template = null;
            try { template = ShellContext.Of(world).Res?.LoadPrefab(TemplateName); }
            catch (Exception ex) { Report("the template \"" + TemplateName + "\" cannot be loaded: " + ex.Message); }
            _pool = template?.GetComponent<UITexturePool>();
            if (_pool is null && template is not null) Report("the template \"" + TemplateName + "\" has no picture pool");
            else if (_pool is null) Report("there is no template \"" + TemplateName + "\"");
            else if (_pool.images.Count == 0) Report("the template \"" + TemplateName + "\" has no pictures");
            return _pool;
        }

        private void Report(string why)
        {
            if (_reported) return;
            _reported = true;
            Log.Warning("No default pictures: " + why + ".");
        }
    }
}
