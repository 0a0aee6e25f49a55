// The packed sample in the test scene: the repository's sample content packed once per test run,
// set as the world's packaged content and, unless asked otherwise, unpacked into the writable
// root as the boot's extraction leaves it.
using Extension;
using Framework;
using Orchard.Pack;

namespace Orchard.TestSupport;

/// <summary>The repository's sample content, packed once per test run.</summary>
public static class SampleContent
{
    // Packing takes seconds; every scene of the run reads the same output and never writes to it.
    private static readonly Lazy<string> s_packed = new(Pack, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The repository's root folder (the one holding Orchard.sln).</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Orchard.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The sample's source folder.</summary>
    public static string Source => Path.Combine(RepoRoot, "content", "sample");

    /// <summary>The packed sample: a folder to use as packaged content. Do not change it; copy it first.</summary>
    public static string Packed => s_packed.Value;

    private static string Pack()
    {
        string output = Path.Combine(Path.GetTempPath(), "orchard-tests", "sample-" + Guid.NewGuid().ToString("N"));
        // On a thread of its own, so no test's world is current while the packer runs.
        Task.Run(() => new Packer(new PackOptions { Source = Source, Output = output, Settings = BuildSettings.Default }).Run()).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return output;
    }
}

/// <summary>Sample-content members of <see cref="TestScene"/>.</summary>
public static class SampleSceneExtensions
{
    extension(TestScene scene)
    {
        /// <summary>
        /// Makes the packed sample the world's packaged content and, when <paramref name="unpack"/>
        /// holds, unpacks its archive into the writable root, where the resource manager and the
        /// script loader look, as a finished first start leaves it.
        /// </summary>
        public TestScene WithSample(bool unpack = true)
        {
            scene.World.Application.PackagedDataPath = SampleContent.Packed;
            if (unpack)
            {
                scene.World.MakeCurrent();
                string root = XUtils.WritablePath();
                Directory.CreateDirectory(root);
                if (!ZipFileUtility.Decompress(XUtils.AssetsBundleFile(), root))
                    throw new InvalidOperationException("The packed sample's archive did not unpack into " + root + ".");
            }
            return scene;
        }
    }
}
