// A world with a temporary data directory and a started script host, stepped by hand.
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Script;

internal sealed class ScriptHost : IDisposable
{
    public ScriptHost(bool start = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "orchard-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        World = new World(DataDir);
        Frames = new TestFrames(World);
        Root = new SceneObject(World, "AppSystem");
        Manager = Root.AddComponent<LuaManager>();
        if (start) Manager.StartLua();
    }

    public string DataDir { get; }
    public World World { get; }
    public TestFrames Frames { get; }
    public SceneObject Root { get; }
    public LuaManager Manager { get; }
    public string Writable => Extension.XUtils.WritablePath();

    public void Step(int frames = 1, double dt = 1 / 60.0)
    {
        Frames.Step(frames, dt);
    }

    /// <summary>Writes a file under a root, creating folders.</summary>
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public T? Global<T>(string name) => Manager.lua!.GetGlobal<T>(name);

    public void Dispose()
    {
        Manager.Close();
        World.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
