// Object helpers as scripts call them: spaces, cameras, hierarchy, components, widgets and colour.
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

public sealed class XObjectTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels).WithGameCamera();

    public void Dispose() => _s.Dispose();

    public static TheoryData<string?, float[], float[]> Colours => new()
    {
        // text, widget rule (SetColor), strict rule (HexToColor)
        { "#fff", [1, 1, 1, 1], [1, 1, 1, 1] },
        { "fff", [1, 1, 1, 1], [0, 0, 0, 0] },
        { "#FFF8", [1, 1, 1, 136 / 255f], [1, 1, 1, 136 / 255f] },
        { "#11223344", [0x11 / 255f, 0x22 / 255f, 0x33 / 255f, 0x44 / 255f], [0x11 / 255f, 0x22 / 255f, 0x33 / 255f, 0x44 / 255f] },
        { "1a2B3c", [0x1a / 255f, 0x2b / 255f, 0x3c / 255f, 1], [0, 0, 0, 0] },
        { "red", [1, 1, 1, 1], [1, 0, 0, 1] },
        { "ORANGE", [1, 1, 1, 1], [1, 0xA5 / 255f, 0, 1] },
        { "Grey", [1, 1, 1, 1], [0x80 / 255f, 0x80 / 255f, 0x80 / 255f, 1] },
        { "", [1, 1, 1, 1], [0, 0, 0, 0] },
        { null, [1, 1, 1, 1], [0, 0, 0, 0] },
        { "#12345", [1, 1, 1, 1], [0, 0, 0, 0] },
        { "#ggg", [1, 1, 1, 1], [0, 0, 0, 0] },
    };

    [Theory, MemberData(nameof(Colours))]
    public void Colour_text_follows_the_widget_rule_and_the_strict_rule(string? text, float[] widget, float[] strict)
    {
        var go = _s.LayerChild(_s.ViewCamera, "label");
        go.AddComponent<PlainWidget>().Color = new Color(0.2f, 0.2f, 0.2f, 0.2f);
        _s.SetGlobal("go", go);
        _s.SetGlobal("text", text);
        _s.Run("Extension.XObject.SetColor(go, text); hex = Extension.XUtils.HexToColor(text)");
        AssertColour(widget, go.GetComponent<Widget>()!.Color);
        AssertColour(strict, _s.Eval<Color>("return hex"));
    }

    private static void AssertColour(float[] want, Color have)
    {
        Assert.Equal(want[0], have.R, 4);
        Assert.Equal(want[1], have.G, 4);
        Assert.Equal(want[2], have.B, 4);
        Assert.Equal(want[3], have.A, 4);
    }

    // A chain root(1,1) / p(10,20) / mid(100,200) / c(1000,2000), with a decoy named like p.
    public static TheoryData<string, string, float, float> RelativeCases => new()
    {
        { "p", "c_direct", 1010, 2020 },      // direct child: its offset plus p's own
        { "c_direct", "c_direct", 1000, 2000 },
        { "p", "c", 1110, 2220 },             // deep chain
        { "decoy", "c_decoy", 1, 2 },         // the nearer decoy named "decoy" wins
    };

    private Dictionary<string, SceneObject> Chain()
    {
        var root = _s.LayerChild(null, "root", new Vector3(1, 1, 0));
        var p = _s.LayerChild(root, "p", new Vector3(10, 20, 0));
        var mid = _s.LayerChild(p, "mid", new Vector3(100, 200, 0));
        var decoyTarget = _s.LayerChild(null, "decoy", new Vector3(-5, -5, 0));
        var decoy = _s.LayerChild(mid, "decoy", new Vector3(0, 0, 0));
        return new()
        {
            ["p"] = p,
            ["decoy"] = decoyTarget,
            ["c_direct"] = _s.LayerChild(p, "c_direct", new Vector3(1000, 2000, 7)),
            ["c"] = _s.LayerChild(mid, "c", new Vector3(1000, 2000, 7)),
            ["c_decoy"] = _s.LayerChild(decoy, "c_decoy", new Vector3(1, 2, 7)),
        };
    }

    [Theory, MemberData(nameof(RelativeCases))]
    public void Relative_position_adds_offsets_up_to_the_first_object_named_like_pGo(string parent, string child, float x, float y)
    {
        var all = Chain();
        Assert.Equal(new Vector3(x, y, 0), XObject.GetRelativePosition(all[parent], all[child]));
    }

    [Fact]
    public void Relative_position_without_a_matching_ancestor_is_a_script_error_naming_it()
    {
        var all = Chain();
        var stranger = _s.LayerChild(null, "stranger");
        _s.SetGlobal("p", stranger);
        _s.SetGlobal("c", all["c"]);
        Assert.Contains("XObject.GetRelativePosition: root/p/mid/c has no ancestor named \"stranger\"",
            _s.ErrorOf("Extension.XObject.GetRelativePosition(p, c)"));
    }

    [Theory]
    [InlineData(LayerCameras.ViewLayer, 29, "CameraScene")]
    [InlineData(LayerCameras.TipsLayer, 29, "CameraTips")]
    [InlineData(LayerCameras.PortraitLayer, 29, "CameraPortrait")]
    [InlineData(LayerCameras.GameLayer, 29, "MainCamera")]
    [InlineData(LayerCameras.PortraitLayer, 26, null)]
    [InlineData(LayerCameras.FrameLayer, 29, null)]
    [InlineData(0, 29, null)]
    public void The_camera_comes_from_the_root_on_the_object_s_layer(int layer, int apiVer, string? camera)
    {
        var go = new SceneObject(_s.World, "thing") { Layer = layer };
        if (camera is not null)
        {
            Assert.Equal(camera, XObject.GetCamera(go, apiVer)!.SceneObject.Name);
            return;
        }
        var ex = Assert.Throws<InvalidOperationException>(() => XObject.GetCamera(go, apiVer));
        Assert.Equal($"XObject.GetCamera: thing is on layer {layer}, which has no camera root", ex.Message);
    }

    [Fact]
    public void Without_a_game_root_the_layer_roots_still_answer_and_two_roots_on_a_layer_are_an_error()
    {
        using (var bare = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels))
        {
            Assert.Null(bare.Game.gameRoot);
            var thing = new SceneObject(bare.World, "thing") { Layer = LayerCameras.TipsLayer };
            Assert.Same(bare.TipsCamera.GetComponent<Camera>(), XObject.GetCamera(thing));
            Assert.Throws<InvalidOperationException>(() => XObject.GetCamera(new SceneObject(bare.World, "g") { Layer = LayerCameras.GameLayer }));
        }

        _s.World.MakeCurrent();
        var go = new SceneObject(_s.World, "thing") { Layer = LayerCameras.TipsLayer };
        Assert.Same(_s.GameCamera!.Transform, _s.Game.gameRoot);
        _s.GameCamera!.Layer = LayerCameras.ViewLayer;
        var ex = Assert.Throws<InvalidOperationException>(() => XObject.GetCamera(go));
        Assert.Equal("XObject.GetCamera: layer 5 has two camera roots (UI Root/CameraScene and GameScene/MainCamera)", ex.Message);
    }

    [Fact]
    public void Viewport_helpers_convert_through_the_object_s_camera_and_fall_back_to_zero_without_one()
    {
        var go = _s.LayerChild(_s.ViewCamera, "thing");
        XObject.SetViewportPosition(go, new Vector3(0.75f, 0.25f, 0));
        Assert.Equal(new Vector3(320, -180, 0), go.Transform.Position);
        Assert.Equal(new Vector3(0.75f, 0.25f, 0), XObject.GetViewportPosition(go));
        var child = _s.LayerChild(go, "child", new Vector3(10, 10, 0));
        // the centre of the view is the camera's own position, here expressed in go's scaled space
        var centre = go.Transform.InverseTransformPoint(_s.ViewCamera.Transform.Position);
        Assert.True(Vector3.Distance(centre, XObject.GetLocalPositionByViewport(go, new Vector3(0.5f, 0.5f, 0))) < 1e-2f);
        Assert.Equal(new Vector3(-640, -360, 0), XObject.GetWorldPosition(child, Vector3.Zero));

        _s.World.DestroyImmediate(_s.ViewCamera.GetComponent<Camera>());
        Assert.Equal(Vector3.Zero, XObject.GetViewportPosition(go));
        Assert.Equal(Vector3.Zero, XObject.GetWorldPosition(go, Vector3.One));
        XObject.SetViewportPosition(go, Vector3.One);
        Assert.Equal(new Vector3(320, -180, 0), go.Transform.Position);
    }

    [Fact]
    public void Hiding_moves_z_to_exactly_100000_and_showing_to_exactly_0()
    {
        var go = _s.LayerChild(_s.ViewCamera, "thing", new Vector3(3, 4, 55));
        _s.SetGlobal("go", go);
        Assert.False(_s.Eval<bool>("Extension.XObject.SetVisible(go, false) return Extension.XObject.IsVisible(go)"));
        Assert.Equal(new Vector3(3, 4, 100000), go.Transform.LocalPosition);
        Assert.True(_s.Eval<bool>("Extension.XObject.SetVisible(go, true) return Extension.XObject.IsVisible(go)"));
        Assert.Equal(new Vector3(3, 4, 0), go.Transform.LocalPosition);

        go.Transform.LocalPosition = new Vector3(0, 0, 100000);
        Assert.False(XObject.IsVisible(go));
        go.Transform.LocalPosition = new Vector3(0, 0, 99999.99f);
        Assert.True(XObject.IsVisible(go));
    }

    [Fact]
    public void Removed_children_are_counted_until_the_frame_ends()
    {
        var go = _s.LayerChild(_s.ViewCamera, "list");
        for (int i = 0; i < 3; i++) _s.LayerChild(go, "item" + i);
        _s.SetGlobal("go", go);
        Assert.Equal(3, _s.Eval<int>("Extension.XObject.RemoveAllChildren(go) return Extension.XObject.ChildCount(go)"));
        _s.Step();
        Assert.Equal(0, XObject.ChildCount(go));
    }

    [Fact]
    public void Layers_copies_and_new_objects_take_the_placement_and_layer_they_should()
    {
        var parent = _s.LayerChild(_s.ViewCamera, "panel");
        var go = _s.LayerChild(parent, "card", new Vector3(5, 6, 7));
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var inner = _s.LayerChild(_s.LayerChild(go, "a"), "b");
        inner.Layer = 3;

        XObject.SetLayer(go, 9);
        Assert.Equal(new[] { 9, 9, 9 }, new[] { go.Layer, go.Transform.Find("a")!.SceneObject.Layer, inner.Layer });

        inner.Layer = 4;
        var copy = XObject.Copy(go);
        Assert.Equal("card", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(go.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(go.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.Equal(9, copy.Layer);
        Assert.Equal(4, copy.Transform.Find("a/b")!.SceneObject.Layer);

        var fresh = XObject.NewGameObject(parent, "fresh");
        Assert.Equal((LayerCameras.ViewLayer, Vector3.Zero, Vector3.One, Quaternion.Identity, parent.Transform),
            (fresh.Layer, fresh.Transform.LocalPosition, fresh.Transform.LocalScale, fresh.Transform.LocalRotation, fresh.Transform.Parent));
    }

    [Fact]
    public void Re_parenting_keeps_the_world_position_and_nil_makes_a_top_level_object()
    {
        var a = _s.LayerChild(null, "a", new Vector3(100, 0, 0));
        var b = _s.LayerChild(null, "b", new Vector3(0, 50, 0));
        var go = _s.LayerChild(a, "go", new Vector3(1, 2, 0));
        _s.SetGlobal("go", go);
        _s.SetGlobal("b", b);
        _s.Run("Extension.XObject.SetParent(go, b)");
        Assert.True(Vector3.Distance(new Vector3(101, -48, 0), go.Transform.LocalPosition) < 1e-3f);
        _s.Run("Extension.XObject.SetParent(go, nil)");
        Assert.Null(go.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(101, 2, 0), go.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Sibling_order_is_clamped_and_read_with_or_without_the_unused_index()
    {
        var parent = _s.LayerChild(_s.ViewCamera, "p");
        for (int i = 0; i < 3; i++) _s.LayerChild(parent, "c" + i);
        var c0 = parent.Transform.GetChild(0).SceneObject;
        _s.SetGlobal("go", c0);
        Assert.Equal(2, _s.Eval<int>("Extension.XObject.SetSiblingIndex(go, 99) return Extension.XObject.GetSiblingIndex(go)"));
        Assert.Equal(0, _s.Eval<int>("Extension.XObject.SetSiblingIndex(go, -4) return Extension.XObject.GetSiblingIndex(go, 7)"));
    }

    [Fact]
    public void Find_and_Peer_look_up_by_path_and_index_and_fail_clearly_off_the_tree()
    {
        var p = _s.LayerChild(_s.ViewCamera, "p");
        var a = _s.LayerChild(p, "a");
        var b = _s.LayerChild(a, "b");
        var sib = _s.LayerChild(p, "sib");
        _s.SetGlobal("a", a);
        _s.SetGlobal("p", p);
        Assert.True(_s.Eval<bool>("""
            local X = Extension.XObject
            return X.Find(a, "b") == X.Find(p, "a/b") and X.Find(p, 1) == X.Peer(a, "sib")
               and X.Find(p, "") == nil and X.Find(p, "zz") == nil and X.Peer(a, "sib/none") == nil
            """));
        Assert.Same(b, XObject.Find(p, "a/b"));
        Assert.Same(sib, XObject.Find(p, 1));
        Assert.Contains("XObject.Find: child index 2 is out of range: UI Root/CameraScene/p has 2 children", _s.ErrorOf("Extension.XObject.Find(p, 2)"));
        var top = _s.LayerChild(null, "top");
        _s.SetGlobal("top", top);
        Assert.Contains("XObject.Peer: top has no parent", _s.ErrorOf("Extension.XObject.Peer(top, 'x')"));
    }

    [Theory]
    [InlineData(0, "n", "h", "p", "d")]
    [InlineData(1, "x", "x", "p", "d")]
    [InlineData(2, "n", "h", "x", "d")]
    [InlineData(3, "n", "h", "p", "x")]
    [InlineData(4, "n", "h", "p", "d")]
    public void Button_sprite_types_set_their_sprites_and_others_change_nothing(int type, string normal, string hover, string pressed, string disabled)
    {
        var go = _s.LayerChild(_s.ViewCamera, "button");
        var b = go.AddComponent<Button>();
        (b.NormalSprite, b.HoverSprite, b.PressedSprite, b.DisabledSprite) = ("n", "h", "p", "d");
        XObject.SetButtonSprite(go, type, "x");
        Assert.Equal((normal, hover, pressed, disabled), (b.NormalSprite, b.HoverSprite, b.PressedSprite, b.DisabledSprite));
    }

    [Fact]
    public void Buttons_touch_areas_and_press_scale_are_set_and_guarded()
    {
        var go = _s.LayerChild(_s.ViewCamera, "button");
        var bare = _s.LayerChild(_s.ViewCamera, "bare");
        go.AddComponent<PlainWidget>();
        var collider = XObject.AddBoxCollider(go, new Vector3(40, 30, 0));
        collider.Enabled = false;
        Assert.Same(collider, XObject.AddBoxCollider(go, new Vector3(50, 60, 0)));
        Assert.Equal((new Vector3(50, 60, 0), true), (collider.Size, collider.Enabled));
        XObject.SetButton(go, false);
        Assert.False(collider.Enabled);

        var press = go.AddComponent<PressScale>();
        press.Duration = 0.3f;
        XObject.SetButtonScale(go, new Vector3(0.9f), 0);
        Assert.Equal((new Vector3(0.9f), 0.3f), (press.Pressed, press.Duration));
        XObject.SetButtonScale(go, new Vector3(1.2f), 0.5f);
        Assert.Equal(0.5f, press.Duration);

        // guarded members do nothing on an object without the component
        XObject.SetButton(bare, true);
        XObject.SetUIButtonState(bare, true);
        XObject.SetButtonScale(bare, Vector3.One, 1);
        XObject.RemoveBoxCollider(bare);
        XObject.SetAlpha(bare, 0.5f);
        XObject.RemoveBoxCollider(go);
        _s.Step();
        Assert.Null(go.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Behaviours_are_enabled_and_removed_by_their_script_names_and_the_transform_stays()
    {
        var go = _s.LayerChild(_s.ViewCamera, "thing");
        var collider = go.AddComponent<BoxCollider>();
        var button = go.AddComponent<Button>();
        _s.SetGlobal("go", go);
        _s.Run("Extension.XObject.SetEnable(go, false)");
        Assert.Equal((false, true), (collider.Enabled, button.Enabled));
        _s.Run("Extension.XObject.SetEnable(go, 'Button', false) Extension.XObject.SetEnable(go, 'NoSuch', false)");
        Assert.False(button.Enabled);
        _s.Run("Extension.XObject.RemoveComponent(go, 'Transform') Extension.XObject.RemoveComponent(go, 'Button')");
        _s.Step();
        Assert.Null(go.GetComponent<Button>());
        Assert.False(go.Transform.IsDestroyed);
    }

    public sealed class Tagged : Behaviour
    {
        public int Count;
        public string Label = "";
        public float Speed { get; set; }
    }

    [Fact]
    public void CopyComponent_copies_public_fields_and_skips_properties_and_transforms()
    {
        var from = _s.LayerChild(_s.ViewCamera, "from");
        var to = _s.LayerChild(_s.ViewCamera, "to");
        var original = from.AddComponent<Tagged>();
        (original.Count, original.Label, original.Speed) = (7, "seven", 2.5f);
        var copy = Assert.IsType<Tagged>(XObject.CopyComponent(original, to));
        Assert.Same(to, copy.SceneObject);
        Assert.Equal((7, "seven", 0f), (copy.Count, copy.Label, copy.Speed));
        var ex = Assert.Throws<InvalidOperationException>(() => XObject.CopyComponent(from.Transform, to));
        Assert.StartsWith("XObject.CopyComponent: a transform cannot be copied", ex.Message);
    }

    [Fact]
    public void Widgets_are_added_or_resized_and_read_back()
    {
        var go = _s.LayerChild(_s.ViewCamera, "w");
        _s.SetGlobal("go", go);
        _s.Run("Extension.XObject.AddWidget(go, 30, 40) Extension.XObject.SetDepth(go, 6) Extension.XObject.SetAlpha(go, 0.25)");
        var w = go.GetComponent<Widget>()!;
        _s.Run("Extension.XObject.AddWidget(go, 50, 60)");
        Assert.Single(go.GetComponents<Widget>());
        Assert.Equal(new Vector2(50, 60), _s.Eval<Vector2>("return Extension.XObject.GetSize(go)"));
        _s.Run("Extension.XObject.SetSize(go, 7, 8) Extension.XObject.SetWidth(go, 9)");
        Assert.Equal((9, 8, 6, 0.25f), (w.Width, w.Height, _s.Eval<int>("return Extension.XObject.GetDepth(go)"), w.Alpha));
    }

    [Fact]
    public void A_missing_object_or_component_and_a_call_that_fits_no_overload_are_script_errors_that_say_so()
    {
        var go = _s.LayerChild(_s.ViewCamera, "bare");
        _s.SetGlobal("go", go);
        Assert.Contains("XObject.SetWidth: UI Root/CameraScene/bare has no Widget", _s.ErrorOf("Extension.XObject.SetWidth(go, 3)"));
        Assert.Contains("XObject.SetColor: UI Root/CameraScene/bare has no Widget", _s.ErrorOf("Extension.XObject.SetColor(go, '#fff')"));
        Assert.Contains("XObject.SetLocalX: object is missing", _s.ErrorOf("Extension.XObject.SetLocalX(nil, 3)"));
        go.DestroyImmediate();
        Assert.Contains("XObject.GetPosition: object is missing", _s.ErrorOf("Extension.XObject.GetPosition(go)"));
        _s.Run("Extension.XObject.SetActive(nil, true) Extension.XObject.SetActive(go, true)");
        Assert.Contains("invalid arguments to method: Extension.XObject.SetLocalPosition",
            _s.ErrorOf("Extension.XObject.SetLocalPosition(go, 1, 2)"));
    }

    [Fact]
    public void Positions_rotations_and_scales_cross_as_vectors()
    {
        var target = _s.LayerChild(_s.ViewCamera, "target", new Vector3(4, 5, 6));
        target.Transform.LocalScale = new Vector3(2, 3, 4);
        target.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var go = _s.LayerChild(target, "go");
        _s.SetGlobal("go", go);
        _s.SetGlobal("target", target);
        _s.Run("""
            local X = Extension.XObject
            X.SetLocalPosition(go, Vector3.New(1, 2, 3)) X.SetLocalX(go, 10) X.SetLocalY(go, 20)
            p1 = X.GetLocalPosition(go)
            X.SetLocalPosition(go, target) p2 = X.GetLocalPosition(go)
            X.SetToTransform(go, target) s = X.GetScale(go) r = X.GetLocalRotation(go)
            X.SetPosition(go, Vector3.New(0, 0, 0)) w = X.GetPosition(go)
            back = X.WorldToLocal(go, X.LocalToWorld(go, Vector3.New(3, 4, 0)))
            """);
        Assert.Equal(new Vector3(10, 20, 3), _s.Eval<Vector3>("return p1"));
        Assert.Equal(new Vector3(4, 5, 6), _s.Eval<Vector3>("return p2"));
        Assert.Equal(new Vector3(2, 3, 4), _s.Eval<Vector3>("return s"));
        Assert.Equal(30f, _s.Eval<Vector3>("return r").Z, 3);
        var w = _s.Eval<Vector3>("return w");
        Assert.True(w.Length() < 1e-3f, w.ToString());
        var back = _s.Eval<Vector3>("return back");
        Assert.Equal(3f, back.X, 3);
        Assert.Equal(4f, back.Y, 3);
    }
}
