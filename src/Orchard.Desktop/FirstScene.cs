// The first scene (build index 0), authored as content: the pack tool writes its template and the
// assets it uses as plain bundles into the packaged directory's "FirstScene" folder, readable
// before anything has been unpacked.
using Orchard.Engine;

namespace Orchard.Desktop;

public static class FirstScene
{
    public const string DirName = ContentLayout.FirstSceneFolder;
    public const string TemplateName = ContentLayout.FirstSceneTemplate;
    /// <summary>The game scene (build index 1) ships beside the first scene, from the same bundles.</summary>
    public const string GameTemplateName = "GameScene";

    /// <summary>The folder of the first scene's bundles inside a packaged directory.</summary>
    public static string DirOf(string packagedDir) => Path.Combine(packagedDir, DirName);

    public static bool IsAvailable(World world) => Directory.Exists(DirOf(world.Application.PackagedDataPath));

    /// <summary>Registers scene 0 as the first scene of the world's packaged directory.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(0, "FirstScene", Build);
        world.Scenes.Register(1, GameTemplateName, BuildGame);
    }

    /// <summary>The game scene: its top object carries the widget root, its child the main camera.</summary>
    public static void BuildGame(Scene scene) => BuildFrom(scene, GameTemplateName);

    /// <summary>
    /// Opens every bundle of the folder (they stay open: the start-up screens keep using their
    /// assets), copies the template and makes each child of its root a root of the scene, in order,
    /// so the manager root object wakes before the screens that listen to it.
    /// </summary>
    public static void Build(Scene scene) => BuildFrom(scene, TemplateName);

    private static void BuildFrom(Scene scene, string templateName)
    {
        var world = scene.World;
        string dir = DirOf(world.Application.PackagedDataPath);
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"The packaged first scene is missing: {dir}");
        // All bundles open before the template loads: its asset references resolve across them.
        AssetBundle? holder = null;
        foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var bundle = AssetBundle.GetAllLoaded(world).FirstOrDefault(b => b.Origin == file && b.IsLoaded)
                         ?? AssetBundle.LoadFromFile(world, file, 0)
                         ?? throw new InvalidDataException("Cannot load the first scene's bundle " + file);
            if (holder is null && bundle.Contains(templateName)) holder = bundle;
        }
        var root = holder?.LoadAsset<SceneObject>(templateName);
        if (root is null) throw new InvalidDataException($"No template {templateName} in {dir}");
        var copy = world.Instantiate(root);
        foreach (var child in copy.Transform.Children.ToArray()) child.SetParent(null, false);
        world.DestroyImmediate(copy);
    }
}
