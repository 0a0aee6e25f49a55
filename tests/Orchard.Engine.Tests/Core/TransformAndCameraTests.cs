using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class TransformAndCameraTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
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

    // (what changes, whether the grandchild's matrix is read before the change)
    public static TheoryData<string, bool> Changes => new()
    {
        { "root moves", true }, { "root moves", false },
        { "middle scales", true }, { "middle scales", false },
        { "twice in a row", true }, { "twice in a row", false },
        { "middle re-parented", true }, { "middle re-parented", false },
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_change_above_moves_every_version_and_matrix_below_it(string change, bool readBefore)
    {
        var root = new SceneObject("root").Transform;
        var other = new SceneObject("other").Transform;
        other.LocalPosition = new Vector3(0, 50, 0);
        var middle = new SceneObject("middle").Transform;
        middle.SetParent(root, false);
        var leaf = new SceneObject("leaf").Transform;
        leaf.SetParent(middle, false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        var side = new SceneObject("side").Transform;
        side.SetParent(root, false);
        Near(new Vector3(1, 0, 0), leaf.Position);   // everything clean once
        _ = side.Position;
        if (!readBefore) middle.LocalPosition = Vector3.Zero;   // dirty again, unread

        int leafBefore = leaf.Version, sideBefore = side.Version, otherBefore = other.Version;
        Assert.Equal(leafBefore, leaf.Version);   // reading changes nothing
        switch (change)
        {
            case "root moves": root.LocalPosition = new Vector3(5, 0, 0); break;
            case "middle scales": middle.LocalScale = new Vector3(3, 3, 3); break;
            case "twice in a row":
                root.LocalPosition = new Vector3(2, 0, 0);
                int between = leaf.Version;
                Assert.NotEqual(leafBefore, between);
                root.LocalPosition = new Vector3(5, 0, 0);
                Assert.NotEqual(between, leaf.Version);
                break;
            case "middle re-parented": middle.SetParent(other, false); break;
        }
        int leafAfter = leaf.Version;
        Assert.NotEqual(leafBefore, leafAfter);
        Assert.Equal(leafAfter, leaf.Version);
        var expected = change switch
        {
            "root moves" or "twice in a row" => new Vector3(6, 0, 0),
            "middle scales" => new Vector3(3, 0, 0),
            _ => new Vector3(1, 50, 0),
        };
        Near(expected, leaf.Position);
        Assert.Equal(leafAfter, leaf.Version);   // resolving the matrix keeps the version
        Assert.Equal(change == "middle re-parented" || change == "middle scales", side.Version == sideBefore);
        Assert.Equal(otherBefore, other.Version);
    }

    [Fact]
    public void Reordering_children_moves_the_parent_s_version_only()
    {
        var parent = new SceneObject("p").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.SetParent(parent, false);
        b.SetParent(parent, false);
        int p0 = parent.Version, a0 = a.Version, b0 = b.Version;
        b.SetAsFirstSibling();
        Assert.NotEqual(p0, parent.Version);
        Assert.Equal((a0, b0), (a.Version, b.Version));
        Assert.Same(b, parent.GetChild(0));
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
