using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Ui.Tests;

public class ControlTests
{
    [Fact]
    public void Grid_places_children_in_cells_and_notifies()
    {
        using var f = TestScene.Create().WithUi();
        var g = f.Child("grid").AddComponent<Grid>();
        g.CellWidth = 50; g.CellHeight = 20; g.MaxPerLine = 2;
        for (int i = 0; i < 5; i++) f.Child("c" + i, g.Transform);
        int calls = 0;
        g.OnReposition = () => calls++;
        g.Reposition();
        Assert.Equal(new Vector3(50, -20, 0), g.Transform.GetChild(3).LocalPosition);
        Assert.Equal(new Vector3(0, -40, 0), g.Transform.GetChild(4).LocalPosition);
        g.Arrangement = GridArrangement.Vertical;
        g.Reposition();
        Assert.Equal(new Vector3(50, -20, 0), g.Transform.GetChild(3).LocalPosition);
        Assert.Equal(new Vector3(100, 0, 0), g.Transform.GetChild(4).LocalPosition);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Table_sizes_columns_and_rows_by_the_widest_and_tallest_cell()
    {
        using var f = TestScene.Create().WithUi();
        var t = f.Child("table").AddComponent<Table>();
        t.Columns = 2;
        var atlas = f.NewAtlas();
        var sizes = new[] { (40, 10), (10, 30), (20, 20), (20, 20) };
        foreach (var (w, h) in sizes) { var s = f.NewSprite("s", atlas, "a", w, h, t.Transform); s.Pivot = Pivot.TopLeft; }
        t.Reposition();
        Assert.Equal(new Vector3(40, 0, 0), t.Transform.GetChild(1).LocalPosition);
        Assert.Equal(new Vector3(0, -30, 0), t.Transform.GetChild(2).LocalPosition);
    }

    [Fact]
    public void Progress_bar_fills_and_notifies_only_on_change()
    {
        using var f = TestScene.Create().WithUi();
        var fill = f.NewSprite("fill", f.NewAtlas(), "a", 100, 10);
        fill.Type = SpriteType.Filled;
        fill.FillDirection = FillDirection.Horizontal;
        var bar = f.Child("bar").AddComponent<ProgressBar>();
        bar.Foreground = fill;
        var seen = new List<float>();
        bar.OnChange.Add(seen.Add);
        bar.Value = 0.25f;
        bar.Value = 0.25f;
        bar.Value = 7f;
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(1f, fill.FillAmount);
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value);
    }

    [Fact]
    public void Button_swaps_sprites_by_state_and_disabling_turns_off_its_touch_area()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        var s = f.NewSprite("btn", atlas, "a", 100, 100);
        var col = s.SceneObject.AddComponent<BoxCollider>();
        col.ResizeToWidget();
        var b = s.SceneObject.AddComponent<Button>();
        b.NormalSprite = "a"; b.PressedSprite = "b"; b.DisabledSprite = "c";
        b.Duration = 0;
        int clicks = 0;
        b.OnClick.Add(() => clicks++);
        f.Step();
        var at = TestScene.ScreenOf(0, 0);
        f.Pointer.Press(at);
        Assert.Equal("b", s.SpriteName);
        Assert.Equal(b.PressedColor, s.Color);
        f.Pointer.Release(at);
        Assert.Equal(1, clicks);
        b.IsEnabled = false;
        Assert.Equal("c", s.SpriteName);
        Assert.False(col.Enabled);
        Assert.Null(f.Ui.Events.Raycast(at));
    }

    [Fact]
    public void Press_scale_grows_while_pressed_and_returns()
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("btn", f.NewAtlas(), "a", 100, 100);
        s.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        var ps = s.SceneObject.AddComponent<PressScale>();
        ps.Pressed = new Vector3(2, 2, 2); ps.Duration = 0.1f;
        f.Step();
        var at = TestScene.ScreenOf(0, 0);
        f.World.Input.ReportMouse(at, 1); f.Step(20);
        Assert.Equal(new Vector3(2, 2, 2), s.Transform.LocalScale);
        f.World.Input.ReportMouse(at, 0); f.Step(20);
        Assert.Equal(Vector3.One, s.Transform.LocalScale);
    }

    [Fact]
    public void Input_field_takes_typed_text_masks_passwords_and_calls_back()
    {
        using var f = TestScene.Create().WithUi();
        var label = f.Child("l").AddComponent<Label>();
        var box = f.NewSprite("box", f.NewAtlas(), "a", 200, 40);
        box.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        var input = box.SceneObject.AddComponent<InputField>();
        input.Label = label;
        input.DefaultText = "name";
        int changes = 0, submits = 0;
        input.OnChange.Add(() => changes++);
        input.OnSubmit.Add(() => submits++);
        f.Step();
        Assert.Equal("name", label.Text);
        var at = TestScene.ScreenOf(0, 0);
        f.Pointer.Press(at);
        f.Pointer.Release(at);
        Assert.True(input.IsSelected);
        f.World.Input.ReportText("ab[c]\b");
        f.Step();
        Assert.Equal("ab[c", input.Value);
        input.InputType = InputType.Password;
        Assert.StartsWith("****", label.Text);
        f.World.Input.ReportText("\n");
        f.Step();
        Assert.Equal((1, 1), (changes, submits));
    }

    [Fact]
    public void Tween_plays_forward_reverse_and_calls_one_shot_handlers_once()
    {
        using var f = TestScene.Create().WithUi();
        var o = f.Child("o");
        var tp = o.AddComponent<TweenPosition>();
        tp.From = Vector3.Zero; tp.To = new Vector3(100, 0, 0); tp.Duration = 1f;
        int always = 0, once = 0;
        tp.AddOnFinished(() => always++);
        tp.AddOnFinished(() => once++, oneShot: true);
        tp.Play(true);
        f.Step(30, 1 / 60.0);
        Assert.Equal(50f, o.Transform.LocalPosition.X, 0);
        f.Step(40, 1 / 60.0);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        Assert.False(tp.Enabled);
        tp.Play(false);
        f.Step(70, 1 / 60.0);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        Assert.Equal((2, 1), (always, once));
    }

    [Fact]
    public void Tween_player_plays_one_group_and_reports_when_all_finished()
    {
        using var f = TestScene.Create().WithUi();
        var o = f.Child("o");
        var s = f.NewSprite("s", f.NewAtlas(), "a", 10, 10, o.Transform);
        var alpha = s.SceneObject.AddComponent<TweenAlpha>();
        alpha.From = 1; alpha.To = 0; alpha.Duration = 0.5f; alpha.TweenGroup = 1; alpha.Enabled = false;
        var colour = s.SceneObject.AddComponent<TweenColor>();
        colour.From = Color.White; colour.To = Color.Black; colour.Duration = 1f; colour.TweenGroup = 1; colour.Enabled = false;
        var other = s.SceneObject.AddComponent<TweenScale>();
        other.TweenGroup = 2; other.Enabled = false;
        var player = o.AddComponent<TweenPlayer>();
        player.TweenGroup = 1;
        int done = 0;
        player.AddOnFinished(() => done++, oneShot: true);
        player.Play();
        f.Step(40);
        Assert.Equal(0, done);
        f.Step(30);
        Assert.Equal(1, done);
        Assert.False(other.Enabled);
        Assert.Equal(Color.Black.R, s.Color.R, 3);
    }

    [Fact]
    public void Ping_pong_tween_turns_round_and_reset_returns_to_the_start()
    {
        using var f = TestScene.Create().WithUi();
        var o = f.Child("o");
        var ts = o.AddComponent<TweenScale>();
        ts.From = Vector3.One; ts.To = new Vector3(3, 3, 3); ts.Duration = 1; ts.Style = TweenStyle.PingPong;
        ts.Play();
        f.Step(90);
        Assert.Equal(2f, o.Transform.LocalScale.X, 1);
        Assert.False(ts.IsForward);
        ts.Play(true);
        ts.ResetToBeginning();
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Sprite_animation_runs_prefixed_frames_in_name_order_and_completes()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        atlas.sprites.Add(new SpriteData("run_2", 0, 0, 8, 8));
        atlas.sprites.Add(new SpriteData("run_1", 0, 0, 8, 8));
        atlas.sprites.Add(new SpriteData("run_3", 0, 0, 8, 8));
        var s = f.NewSprite("s", atlas, "a", 10, 10);
        var anim = s.SceneObject.AddComponent<SpriteAnimation>();
        anim.NamePrefix = "run_";
        anim.framesPerSecond = 10;
        anim.loop = false;
        int done = 0;
        anim.OnFinished = () => done++;
        Assert.Equal(new[] { "run_1", "run_2", "run_3" }, anim.Frames);
        f.Step(1, 0.15);
        Assert.Equal("run_2", s.SpriteName);
        f.Step(3, 0.15);
        Assert.Equal("run_3", s.SpriteName);
        Assert.Equal(1, done);
        anim.ResetToBeginning();
        Assert.Equal("run_1", s.SpriteName);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void A_rewound_animation_stays_stopped_and_its_once_callback_runs_at_one_end_then_is_released()
    {
        using var f = TestScene.Create().WithUi();
        var atlas = f.NewAtlas();
        foreach (var n in new[] { "run_1", "run_2" }) atlas.sprites.Add(new SpriteData(n, 0, 0, 8, 8));
        var s = f.NewSprite("s", atlas, "a", 10, 10);
        var anim = s.SceneObject.AddComponent<SpriteAnimation>();
        anim.NamePrefix = "run_";
        anim.framesPerSecond = 10;
        anim.loop = false;
        var log = new List<string>();
        void Once(string name) => anim.SetOnceFinished(() => log.Add("call " + name), () => log.Add("release " + name));

        Once("a");
        Once("b");                                  // replaces a: a is released uncalled
        f.Step(1, 0.15);
        anim.Rewind();
        Assert.Equal(("run_1", false), (s.SpriteName, anim.IsPlaying));
        f.Step(5, 0.15);
        Assert.Equal("run_1", s.SpriteName);        // a rewound animation does not play, so nothing finishes
        Assert.Equal(["release a"], log);

        anim.SetOnceFinished(() => { log.Add("call b"); Once("c"); }, () => log.Add("release b"));
        log.Clear();
        anim.Play();
        f.Step(2, 0.15);
        anim.ResetToBeginning();
        f.Step(2, 0.15);
        // each end calls the callback waiting for it once; a callback may set the next one
        Assert.Equal(["call b", "release b", "call c", "release c"], log);
        Assert.False(anim.HasOnceFinished);

        Once("d");
        log.Clear();
        f.World.Destroy(s.SceneObject);
        f.Step();
        Assert.Equal(["release d"], log);
    }
}
