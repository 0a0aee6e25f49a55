using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class TransformAndCameraTests : IDisposable
{
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 200)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("a").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.LocalEulerAngles);
        t.LocalEulerAngles = new Vector3(x - 360, y + 360, z - 720);
        Near(new Vector3(x, y, z), t.LocalEulerAngles);
    }

    [Fact]
    public void World_placement_composes_and_converts_both_ways()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        parent.LocalPosition = new Vector3(0, 5, 0); // the cached matrix must follow changes
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 2, 0), child.Position);
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform; a.SetParent(root);
        var b = new SceneObject("b").Transform; b.SetParent(root);
        var deep = new SceneObject("deep").Transform; deep.SetParent(b);
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Null(root.Find("deep"));
        Assert.Equal(1, b.SiblingIndex);
        b.SiblingIndex = 0;
        Assert.Same(b, root.GetChild(0));
        Assert.Equal("b/deep", deep.PathFrom(root));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }

    [Fact]
    public void Orthographic_camera_converts_world_viewport_and_screen_points()
    {
        _t.World.Screen.Width = 1280;
        _t.World.Screen.Height = 720;
        var o = new SceneObject("cam") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 1;
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.Same(cam, _t.World.MainCamera);

        Near(new Vector3(640, 360, 0), cam.WorldToScreenPoint(new Vector3(5, 0, 0)));
        Near(new Vector3(1280, 720, 0), cam.WorldToScreenPoint(new Vector3(5 + 16f / 9f, 1, 0)));
        Near(new Vector3(5 - 16f / 9f, -1, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)));

        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Near(new Vector3(960, 360, 0), cam.WorldToScreenPoint(new Vector3(5, 0, 0)));
        Near(new Vector3(0.5f, 0.5f, 0), cam.ScreenToViewportPoint(new Vector3(960, 360, 0)));

        cam.Enabled = false;
        Assert.Null(_t.World.MainCamera);
    }

    [Fact]
    public void Cameras_are_listed_by_depth()
    {
        var c1 = new SceneObject("1").AddComponent<Camera>(); c1.Depth = 5;
        var c2 = new SceneObject("2").AddComponent<Camera>(); c2.Depth = -1;
        var c3 = new SceneObject("3").AddComponent<Camera>(); c3.Depth = 2;
        Assert.Equal(new[] { c2, c3, c1 }, _t.World.Cameras);
        c2.Depth = 10;
        Assert.Equal(new[] { c3, c1, c2 }, _t.World.Cameras);
    }
}
