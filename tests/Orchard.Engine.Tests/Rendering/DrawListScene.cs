// A world with one camera over a square screen, for tests that read the camera's draw list.
using System.Numerics;

namespace Orchard.Engine.Tests.Rendering;

internal sealed class DrawListScene : IDisposable
{
    public readonly TestScene T = TestScene.Create();
    public readonly Camera Camera;

    public DrawListScene(int screenSize = 200)
    {
        T.WithScreen(screenSize, screenSize);
        Camera = new SceneObject(T.World, "cam").AddComponent<Camera>();
    }

    public World World => T.World;

    /// <summary>A one-triangle mesh at x.</summary>
    public MeshRenderer Mesh(string name, float x = 0, int? queue = null, int sorting = 0, int layer = 0)
    {
        var o = new SceneObject(World, name) { Layer = layer };
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        var m = o.AddComponent<MeshRenderer>();
        m.SetGeometry(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, default, default, new[] { 0, 1, 2 });
        if (queue is { } q) m.RenderQueue = q;
        m.SortingOrder = sorting;
        return m;
    }

    /// <summary>One frame, then the camera's list (the scene's own camera unless another is named).</summary>
    public CameraDrawList Step(Camera? cam = null)
    {
        T.Step();
        return DrawLists.Of(World).ListOf(cam ?? Camera)!;
    }

    public void Dispose() => T.Dispose();
}
