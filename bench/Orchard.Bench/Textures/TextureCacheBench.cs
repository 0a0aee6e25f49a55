// A cached picture handed to a widget and a script callback, against decoding the same 512 x 512
// PNG; and the loader cache's eviction pass over 100 entries that 100 live loaders show.
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Bench.Textures;

[ShortRunJob]
[MemoryDiagnoser]
public class TextureCacheBench
{
    private const string Url = "http://127.0.0.1/pictures/photo.png";

    private string _dir = "";
    private World _world = null!;
    private ShellContext _shell = null!;
    private TextureManager _textures = null!;
    private TextureWidget _widget = null!;
    private LuaFunction _callback = null!;
    private byte[] _png = null!;
    private TextureLoaderCache _loaderCache = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orchard-bench-tex-").FullName;
        _world = new World(_dir);
        _shell = ShellContext.Create(_world, new[] { typeof(LuaManager), typeof(ResManager), typeof(TextureManager) });
        var root = new SceneObject(_world, "AppSystem");
        AppSystem.Start(root);
        var lua = _shell.Script!;
        lua.StartLua();
        lua.lua!.DoString("hits = 0 function onPicture(url, ok) if ok then hits = hits + 1 end end");
        _callback = lua.lua.GetFunction("onPicture")!;
        _textures = _shell.Textures!;
        _png = Png(512, 512);
        if (!Texture2D.TryDecode(_png, 8192, out int w, out int h, out var rgba, out _)) throw new InvalidOperationException("bad fixture");
        var tex = new Texture2D(w, h);
        tex.SetPixels(rgba);
        _textures.AddCache(Url, tex);
        _widget = new SceneObject(_world, "Photo").AddComponent<TextureWidget>();

        _loaderCache = TextureLoaderCache.Of(_world);
        for (int i = 0; i < 100; i++)
        {
            string u = "http://127.0.0.1/pictures/p" + i + ".png";
            _loaderCache.Add(u, new Texture2D(1, 1));
            _loaderCache.Record(10_000 + i, u);
        }
        CachedHit();
        Evict();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _shell.Script?.Close();
        _shell.Dispose();
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "decode a 512x512 PNG")]
    public bool Decode() => Texture2D.TryDecode(_png, 8192, out _, out _, out _, out _);

    // The script's call hands over one reference, which the manager releases after calling back.
    [Benchmark(Description = "LoadTexture cache hit, widget + script callback")]
    public void CachedHit() => _textures.LoadTexture(Url, _widget, _callback.AddRef());

    [Benchmark(Description = "loader cache eviction pass, 100 entries shown by 100 loaders")]
    public void Evict() => _loaderCache.Evict();

    // A colour PNG with varied rows, so the decoder does real work.
    private static byte[] Png(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                rgb[i] = (byte)(x ^ y); rgb[i + 1] = (byte)(x * 3 + y); rgb[i + 2] = (byte)(y * 7);
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
