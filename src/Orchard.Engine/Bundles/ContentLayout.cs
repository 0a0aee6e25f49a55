// Where content lives: the folders of a content source and of a pack tool's output, and the name of
// the first scene's template. The pack tool writes this layout and the program reads it.
namespace Orchard.Engine;

public static class ContentLayout
{
    // ---- the source folder ----
    public const string ScriptsFolder = "scripts";
    public const string TemplatesFolder = "templates";
    public const string AtlasesFolder = "atlases";
    public const string TexturesFolder = "textures";
    public const string FontsFolder = "fonts";
    public const string SoundsFolder = "sounds";
    public const string TextsFolder = "texts";
    public const string MaterialsFolder = "materials";
    /// <summary>Shaders: NAME.vert and NAME.frag (GLSL 330), registered by NAME when their bundle loads.</summary>
    public const string ShadersFolder = "shaders";
    /// <summary>Keyframe clips: NAME.clip.yaml.</summary>
    public const string ClipsFolder = "clips";
    /// <summary>Skeletons: NAME.skeleton.yaml, packed as the assets NAME_SkeletonData and NAME_Material.</summary>
    public const string SkeletonsFolder = "skeletons";
    public const string PacksFolder = "packs";
    /// <summary>Source folder of the first scene: its template and the assets it uses.</summary>
    public const string FirstSceneSourceFolder = "firstscene";
    /// <summary>Files the content server hands out as they are (wheel configurations, pictures), copied to the output's folder of the same name.</summary>
    public const string WheelsFolder = "wheels";
    public const string PicturesFolder = "pictures";
    /// <summary>Pages for the game's web view (help and the like), served under /web/.</summary>
    public const string WebFolder = "web";
    public static readonly IReadOnlyList<string> ServedFolders = new[] { WheelsFolder, PicturesFolder, WebFolder };

    /// <summary>Every folder a content source may hold.</summary>
    public static readonly IReadOnlyList<string> SourceFolders = new[]
    {
        ScriptsFolder, TemplatesFolder, AtlasesFolder, TexturesFolder, FontsFolder, SoundsFolder, TextsFolder, MaterialsFolder, ShadersFolder, ClipsFolder, PacksFolder,
        FirstSceneSourceFolder, SkeletonsFolder, WheelsFolder, PicturesFolder, WebFolder,
    };

    // ---- the packaged output ----
    /// <summary>The writable-root image that the packaged archive is made of.</summary>
    public const string ImageFolder = "Build";
    /// <summary>Content pack archives.</summary>
    public const string PacksOutputFolder = "packs";
    /// <summary>The first scene's plain bundles, beside the packaged archive, readable before anything is unpacked.</summary>
    public const string FirstSceneFolder = "FirstScene";
    /// <summary>The template of the first scene.</summary>
    public const string FirstSceneTemplate = "FirstScene";
}
