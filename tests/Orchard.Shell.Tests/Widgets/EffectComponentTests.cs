// The light sweep, the cell mask, the renderer widget, the line drawer and the camera shake on a
// stepped clock: band offsets over time and between sweeps, mask pixels per cell, render queues
// and material copies in the draw list, line points per frame, and where a shaken object ends.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Checks five visual components on a clock that the tests step by hand: a light sweep, a cell
/// mask, a widget that hosts a mesh renderer, a line drawer and a camera shake. The constructor
/// provides the scene, a sprite atlas and a Lua log that script callbacks write to. Sweep, Mask and
/// Sandwich build the object under test, the first two through AddConfigured so that the fields are
/// set before the component starts. Tests then step frames and read back material parameters, mask
/// pixels, draw items, line points or positions.
/// </summary>
public class EffectComponentTests : IDisposable
{
    // A binary fraction: sweep ends land exactly on frames.
    private const double Dt = 0.125;
    private readonly TestScene _s = TestScene.Create().WithUi().WithLua();
    private readonly Atlas _atlas;

    public EffectComponentTests()
    {
        _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");
        _atlas = _s.NewAtlas();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>Adds a component with its editor fields set before it wakes.</summary>
    private static T AddConfigured<T>(SceneObject go, Action<T> set) where T : Component, new()
    {
        // Waking waits while the object is inactive. The earlier state is put back afterwards, so
        // an object that was inactive stays so.
        bool was = go.ActiveSelf;
        go.SetActive(false);
        var c = go.AddComponent<T>();
        set(c);
        go.SetActive(was);
        return c;
    }

    /// <summary>
    /// The tag is pasted into Lua source between single quotes, so it must not contain a quote or a
    /// backslash.
    /// </summary>
    private LuaFunction Logger(string tag) => _s.Function($"function() log('{tag}') end");

    // ---- light sweep ----

    private UIFlowUV Sweep(Action<UIFlowUV>? set = null, string sprite = "a")
    {
        var icon = _s.NewSprite("Shiny", _atlas, sprite, 80, 60, depth: 1);
        return AddConfigured<UIFlowUV>(icon.SceneObject, f =>
        {
            // Set before the caller's own setup runs, so a test can still replace it.
            f.flowUVMaterial = new Material(ShaderLibrary.SweepName);
            set?.Invoke(f);
        });
    }

    /// <summary>
    /// NaN as the fallback makes a parameter that was never written fail a comparison with a finite
    /// number, where 0 might pass unnoticed.
    /// </summary>
    private static float Offset(UIFlowUV f) => f.MaterialCopy!.GetFloat("_FlowUVOffset", float.NaN);
    private static bool Open(UIFlowUV f) => f.MaterialCopy!.GetFloat("_IsOpenFlowUV") == 1f;

    [Fact]
    public void A_sweep_runs_from_left_of_the_sprite_to_its_right_calls_back_and_starts_again_after_the_interval()
    {
        int swept = 0;
        var f = Sweep();
        f.flowUVCallback = Logger("swept");
        f.OnSwept = () => swept++;
        // The tangent of 20 degrees is about 0.364, which gives -0.864. The slant and the 0.5
        // match the default _Angle and _FlowUVProportion.
        float start = -0.5f - MathF.Tan(20f * MathF.PI / 180f);
        Assert.Equal(-0.864f, start, 3);
        Assert.Equal((start, 1f), (f.uvStart, f.uvEnd));
        // While a sweep runs, nowTime holds the world time at which it began; between sweeps it is
        // -1.
        float t0 = f.nowTime;
        // 12 frames of 1/8 s make the 1.5 s sweep; the band moves along the straight curve.
        for (int frame = 1; frame < 12; frame++)
        {
            _s.Step(1, Dt);
            float e = _s.World.Time.Time - t0;
            Assert.True(Open(f));
            // At frame 6, e is 0.75, half of the sweep, so the offset is -0.864 + 0.5 * 1.864 =
            // 0.068.
            Assert.Equal(start + e / 1.5f * (1f - start), Offset(f), 4);
        }
        // The twelfth frame reaches 1.5 s exactly: the band closes and both callbacks run in that
        // same frame.
        _s.Step(1, Dt);
        Assert.False(Open(f));
        Assert.Equal(-1f, f.nowTime);
        Assert.Equal("swept", _s.ScriptLog());
        Assert.Equal(1, swept);
        float ended = _s.World.Time.Time;
        // nowTime leaves -1 when the next sweep begins, which has to be 3 s after the last one
        // ended. The count stays at 1 because that sweep has only started.
        _s.StepUntil(() => f.nowTime >= 0, 100, Dt);
        Assert.Equal(3f, f.nowTime - ended, 3);
        Assert.Equal(1, swept);
    }

    [Fact]
    public void With_no_interval_a_looping_band_cycles_continuously_without_calling_back()
    {
        int swept = 0;
        var f = Sweep(x => x.playInteval = 0f);
        f.OnSwept = () => swept++;
        float t0 = f.nowTime;
        var seen = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            _s.Step(1, Dt);
            // The remainder wraps at 1.5 s, so frame 12 is back at e = 0 with the band still open.
            // The 40 frames last 5 s, enough for three full passes and part of a fourth.
            float e = (_s.World.Time.Time - t0) % 1.5f;
            Assert.True(Open(f));
            Assert.Equal(f.uvStart + e / 1.5f * (f.uvEnd - f.uvStart), Offset(f), 4);
            seen.Add(Offset(f));
        }
        Assert.Equal(0, swept);
        Assert.Contains(seen, o => MathF.Abs(o - f.uvStart) < 1e-4f); // it restarts at the start
    }

    [Theory]
    [InlineData(0f)]   // continuous
    [InlineData(0.5f)] // at an interval
    public void Stop_cancels_a_pending_start_and_a_zero_duration_never_writes_nan(float interval)
    {
        int swept = 0;
        var f = Sweep(x => { x.playInteval = interval; x.uvDuration = 0.5f; });
        f.OnSwept = () => swept++;
        // Six frames are 0.75 s: past the end of the 0.5 s sweep but before the 0.5 s interval
        // runs out, so the next Play is still waiting.
        _s.Step(6, Dt);
        if (interval > 0) Assert.True(f.IsCallPending("Play"));
        f.Stop();
        Assert.False(f.IsCallPending("Play"));
        // Zero elapsed time over a zero duration would be NaN, so both the material parameter and
        // the component's own field are checked in each of the 30 frames.
        for (int frame = 0; frame < 30; frame++)
        {
            _s.Step(1, Dt);
            Assert.False(float.IsNaN(f.MaterialCopy!.GetFloat("_FlowUVOffset")));
            Assert.False(float.IsNaN(f.uvOffset));
            Assert.False(Open(f));
        }
        // Every later sweep ends at once, and a loop still reports each one.
        Assert.True(swept > 1);
    }

    /// <summary>
    /// Rectangle y counts down from the top but the offset counts up from the bottom. Sprite c is
    /// 16 pixels high with its top edge 32 pixels down, so its bottom lies 64 - 32 - 16 = 16 pixels
    /// up, which is 0.25.
    /// </summary>
    [Theory]
    // sprite, atlas rectangle x, y, w, h in a 64 x 64 texture (from the top): rates and offsets (from the bottom)
    [InlineData("a", 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData("b", 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("c", 0.25f, 0.25f, 0f, 0.25f)]
    public void The_sprites_atlas_rectangle_becomes_the_rate_and_offset_parameters(string sprite, float wr, float hr, float xo, float yo)
    {
        var f = Sweep(sprite: sprite);
        var m = f.MaterialCopy!;
        Assert.Equal((wr, hr, xo, yo), (m.GetFloat("_WidthRate"), m.GetFloat("_HeightRate"), m.GetFloat("_XOffset"), m.GetFloat("_YOffset")));
        Assert.Same(_atlas.texture, m.MainTexture);
        // The sprite must draw with the very copy whose parameters are animated, or the band would
        // move on a material nobody sees.
        Assert.Same(m, ((Sprite)f.uiBasicSprite!).CustomMaterial);
        Assert.Equal((1f, 0f, 20f, 0.5f), (m.GetFloat("_IsAdditive"), m.GetFloat("_IsOpenFlowUV"), m.GetFloat("_Angle"), m.GetFloat("_FlowUVProportion")));
    }

    [Fact]
    public void A_texture_widget_sweeps_its_whole_texture_and_a_widget_without_material_warns_and_stays_still()
    {
        var tw = _s.Child("Pic").AddComponent<TextureWidget>();
        tw.Texture = _atlas.texture;
        tw.SetDimensions(40, 40);
        var f = AddConfigured<UIFlowUV>(tw.SceneObject, x => x.flowUVMaterial = new Material(ShaderLibrary.SweepName));
        var m = f.MaterialCopy!;
        // There is no atlas rectangle here, so the rates are 1 and the offsets 0.
        Assert.Equal((1f, 1f, 0f, 0f), (m.GetFloat("_WidthRate"), m.GetFloat("_HeightRate"), m.GetFloat("_XOffset"), m.GetFloat("_YOffset")));
        Assert.Same(m, tw.CustomMaterial);

        // Added directly, without a setup that assigns flowUVMaterial, so there is nothing to
        // copy.
        var bare = _s.NewSprite("Bare", _atlas, "a", 10, 10).SceneObject.AddComponent<UIFlowUV>();
        _s.Step(3, Dt);
        Assert.Null(bare.MaterialCopy);
        Assert.Null(((Sprite)bare.SceneObject.GetComponent<Sprite>()!).CustomMaterial);
        Assert.Contains(_s.Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("Bare"));
    }

    [Fact]
    public void A_sweep_switched_off_draws_the_sprite_with_its_atlas_again_and_switched_on_starts_over()
    {
        int swept = 0;
        var f = Sweep();
        f.OnSwept = () => swept++;
        var sprite = (Sprite)f.uiBasicSprite!;
        // Thirteen frames are one more than the sweep lasts, which leaves the next Play waiting
        // out its interval.
        _s.Step(13, Dt);
        Assert.True(f.IsCallPending("Play"));
        f.Enabled = false;
        Assert.Null(sprite.CustomMaterial);
        Assert.False(f.IsCallPending("Play"));
        // These 5 s outlast the 3 s interval plus another 1.5 s sweep, so a call that survived
        // switching off would have raised the count to 2.
        _s.Step(40, Dt);
        Assert.Equal(1, swept);
        f.Enabled = true;
        Assert.Same(f.MaterialCopy, sprite.CustomMaterial);
        // Switching on starts a sweep at the current time instead of waiting out what was left of
        // the interval.
        Assert.Equal(_s.World.Time.Time, f.nowTime);
        _s.Step(1, Dt);
        Assert.True(Open(f));
    }

    // ---- cell mask ----

    private (Panel panel, UITextureMask mask) Mask(Action<UITextureMask>? set = null, Texture2D? previous = null)
    {
        var panel = _s.NewPanel("Reels", 2);
        panel.Clipping = Clipping.TextureMask;
        panel.BaseClipRegion = new Vector4(0, 0, 500, 300);
        // Assigned before the mask is added, so the mask finds it on the panel and can hand it
        // back later.
        panel.ClipTexture = previous;
        var mask = AddConfigured<UITextureMask>(panel.SceneObject, m =>
        {
            // Five columns and three rows of 100 fill the 500 x 300 region exactly, with no gaps
            // or overlap.
            m.rowNum = 3; m.columnNum = 5; m.width = 100; m.height = 100;
            set?.Invoke(m);
        });
        return (panel, mask);
    }

    private static bool Hidden(UITextureMask m, int x, int y) => m.mTexClip!.GetRawAlpha(x, y) == 0;

    [Fact]
    public void Hiding_row_1_column_1_clears_the_top_left_cell_of_the_mask_and_nothing_else()
    {
        var (panel, mask) = Mask();
        var tex = mask.mTexClip!;
        Assert.Same(tex, panel.ClipTexture);
        Assert.Equal((500, 300, TextureFormat.Argb4444), (tex.Width, tex.Height, tex.Format));
        Assert.False(mask.mIsClipped);
        int version = tex.Version;
        mask.UpdateMaskTexture(1, 1, false);
        Assert.Equal(version + 1, tex.Version); // one upload per change
        int hidden = 0;
        for (int y = 0; y < 300; y++)
            for (int x = 0; x < 500; x++)
            {
                // Rows are numbered from the top while texture y starts at the bottom, so row 1 of
                // 3 covers y from 200 to 299.
                bool inCell = x <= 99 && y >= 200;
                Assert.Equal(inCell, Hidden(mask, x, y));
                if (inCell) hidden++;
            }
        Assert.Equal(100 * 100, hidden);
        // The logged end corner is exclusive: 100,300 means the last pixel cleared is 99,299.
        Assert.Contains("UITextureMask.UpdateMaskTexture False 1x1 0,200 - 100,300", _s.Log.Messages);
        // Colour is kept: the 16-bit words reach the GPU with alpha in the low bits.
        var words = new ushort[500 * 300];
        tex.WriteRgba4444(words);
        // A word's index is y * 500 + x. The first one, at (50, 250), lies in the hidden cell and
        // the second, at (50, 50), lies outside it; the mask 0xF picks out the four alpha bits.
        Assert.Equal(0, words[250 * 500 + 50] & 0xF);
        Assert.Equal(0xF, words[50 * 500 + 50] & 0xF);
    }

    [Fact]
    public void Margins_with_oversized_cells_stay_inside_the_texture()
    {
        var (_, mask) = Mask(m => { m.leftOffset = 20; m.rightOffset = 20; m.topOffset = 10; m.bottomOffset = 10; m.width = 150; m.height = 150; });
        // Vertically the bottom row runs from -28.3 to 121.7. The margin of 10 lifts it to -18.3
        // to 131.7, which is cut at the texture's edge and logged as 0 to 131.
        mask.UpdateMaskTexture(3, 5, false); // bottom right, reaching past the right and bottom edges
        mask.UpdateMaskTexture(1, 1, false);
        // Pitch 92 x 93.3, overhang 29 x 28.3: the cell runs 339 … 489 before the margin moves it 20 right.
        Assert.Contains("UITextureMask.UpdateMaskTexture False 3x5 359,0 - 500,131", _s.Log.Messages);
        Assert.True(Hidden(mask, 499, 0));
        Assert.True(Hidden(mask, 499, 120));
        // A row written past its right end would spill onto the start of the next row.
        for (int y = 0; y < 150; y++) Assert.False(Hidden(mask, 0, y));
        // The top left cell does reach column 0, but only in rows above the 150 that the loop
        // covers, so it cannot disturb that check.
        Assert.True(Hidden(mask, 0, 299));
    }

    [Fact]
    public void Hiding_then_showing_restores_alpha_exactly_and_a_later_reset_only_clears_the_flag()
    {
        var (_, mask) = Mask();
        var tex = mask.mTexClip!;
        // ToArray takes a copy, so later writes to the texture leave this reference untouched.
        var clear = tex.Pixels.ToArray();
        mask.UpdateMaskTexture(2, 3, false);
        Assert.NotEqual(clear, tex.Pixels);
        mask.UpdateMaskTexture(2, 3, true);
        Assert.Equal(clear, tex.Pixels);
        // The flag stays set although every pixel is back: it records that a cell was updated, not
        // that one is hidden.
        Assert.True(mask.mIsClipped);
        mask.Reset();
        Assert.False(mask.mIsClipped);
        Assert.Equal(clear, tex.Pixels);
        // Here a cell is still hidden when Reset runs, so this time Reset has to restore the
        // pixels too.
        mask.UpdateMaskTexture(3, 2, false);
        mask.Reset();
        Assert.Equal(clear, tex.Pixels);
    }

    /// <summary>
    /// Rows run from 1 to 3 and columns from 1 to 5; each case lies one step beyond an end.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 6)]
    public void An_illegal_cell_is_reported_and_changes_nothing(int row, int column)
    {
        var (_, mask) = Mask();
        var tex = mask.mTexClip!;
        var pixels = tex.Pixels.ToArray();
        // An unchanged version shows that nothing was uploaded either, which equal pixels alone
        // would not prove.
        var before = (tex.Version, mask.mIsClipped);
        mask.UpdateMaskTexture(row, column, false);
        Assert.Equal("Illegal row or column", _s.Log.Errors.Single());
        Assert.Equal(before, (tex.Version, mask.mIsClipped));
        Assert.Equal(pixels, tex.Pixels);
    }

    [Fact]
    public void A_destroyed_mask_gives_the_panel_its_previous_clip_back_and_a_rebuilt_one_frees_the_old()
    {
        var earlier = new Texture2D(4, 4, TextureFormat.Argb4444);
        var (panel, mask) = Mask(previous: earlier);
        var first = mask.mTexClip!;
        // Without arguments the call builds a new texture, destroys the old one and updates a cell
        // of its own choice, which the log names and the flag shows.
        mask.UpdateMaskTexture();
        Assert.True(first.IsDestroyed);
        var second = mask.mTexClip!;
        Assert.Same(second, panel.ClipTexture);
        Assert.Contains(_s.Log.Messages, m => m.StartsWith("UITextureMask random cell "));
        Assert.True(mask.mIsClipped);
        mask.Destroy();
        _s.Step();
        // The panel gets back the clip from before the first mask, so the rebuild must not have
        // remembered the mask's own first texture as the previous one.
        Assert.Same(earlier, panel.ClipTexture);
        Assert.True(second.IsDestroyed);
        // The mask destroys only textures it made; the earlier one still belongs to whoever
        // supplied it.
        Assert.False(earlier.IsDestroyed);
    }

    [Fact]
    public void A_mask_switched_off_leaves_the_panel_its_earlier_clip_until_switched_on()
    {
        var earlier = new Texture2D(4, 4, TextureFormat.Argb4444);
        var (panel, mask) = Mask(previous: earlier);
        mask.Enabled = false;
        // Checked without a step in between: the clip changes hands as soon as Enabled is set.
        Assert.Same(earlier, panel.ClipTexture);
        mask.Enabled = true;
        Assert.Same(mask.mTexClip, panel.ClipTexture);
    }

    // ---- renderer widget ----

    private (Sprite below, UIRendererWidget slot, MeshRenderer mesh, Sprite above) Sandwich(Material shared)
    {
        var below = _s.NewSprite("Below", _atlas, "a", 50, 50, depth: 1);
        var go = _s.Child("Mesh");
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.SetGeometry(new[] { new Vector3(0, 0, 0), new Vector3(0, 40, 0), new Vector3(40, 0, 0) }, default, default, new[] { 0, 1, 2 });
        // The shared material is in place before the widget is added, so the widget has something
        // to copy.
        mesh.SharedMaterial = shared;
        var slot = go.AddComponent<UIRendererWidget>();
        slot.Depth = 2;
        var above = _s.NewSprite("Above", _atlas, "a", 50, 50, depth: 3);
        return (below, slot, mesh, above);
    }

    /// <summary>
    /// Reads the list as the last step left it, so step after a change before calling this. ToList
    /// keeps the result independent of later frames.
    /// </summary>
    private List<RenderItem> Items() => DrawLists.Of(_s.World).ListOf(_s.Camera)!.Items.ToList();

    [Fact]
    public void A_renderer_between_two_sprites_draws_between_them_on_a_copy_whose_queue_follows_its_place()
    {
        var shared = new Material(ShaderLibrary.DefaultName) { Name = "Glow", RenderQueue = 3000 };
        var (_, slot, mesh, _) = Sandwich(shared);
        _s.Step();
        var items = Items();
        Assert.Equal(3, items.Count);
        // Only the order relative to the first item matters, so the base queue is read and not
        // assumed.
        int q = items[0].RenderQueue;
        Assert.Equal(new[] { q, q + 1, q + 2 }, items.Select(i => i.RenderQueue));
        var hosted = Assert.IsType<RendererItem>(items[1]);
        Assert.Same(mesh, hosted.Renderer);
        Assert.NotSame(shared, hosted.Material);
        Assert.Same(slot.newMat, hosted.Material);
        Assert.Equal(("Glow", q + 1), (hosted.Material!.Name, hosted.Material.RenderQueue));
        Assert.Same(shared, slot.rendererMaterial);

        // Something replaces the material: it gets a copy of its own; neither asset's queue changes.
        var other = new Material(ShaderLibrary.DefaultName) { Name = "Spark", RenderQueue = 2500 };
        mesh.SharedMaterial = other;
        _s.Step();
        hosted = Assert.IsType<RendererItem>(Items()[1]);
        Assert.Equal("Spark", hosted.Material!.Name);
        Assert.NotSame(other, hosted.Material);
        Assert.Same(other, slot.rendererMaterial);
        Assert.Equal((3000, 2500), (shared.RenderQueue, other.RenderQueue));

        slot.Enabled = false;
        // Switching off returns the current shared material, Spark, to the renderer at once, not
        // the one the widget started with.
        Assert.Same(other, mesh.SharedMaterial);
        var copy = slot.newMat!;
        slot.Enabled = true;
        Assert.NotSame(copy, slot.newMat);
        // Each time it is switched on the widget makes a fresh copy, and the old one must be gone
        // by then or copies would pile up.
        Assert.True(copy.IsDestroyed);
        slot.Destroy();
        _s.Step();
        Assert.Null(slot.newMat);
    }

    // ---- line drawing ----

    private static readonly Color Tint = new(1, 0, 0, 1);
    /// <summary>
    /// Four corners joined by three segments; the line is not closed back to the first corner.
    /// </summary>
    private static readonly Vector3[] Square = { new(0, 0, 0), new(100, 0, 0), new(100, 100, 0), new(0, 100, 0) };

    [Fact]
    public void Four_points_over_three_seconds_draw_three_one_second_segments_and_end_with_four_points()
    {
        var go = _s.Child("Line");
        var drawer = UILineDrawer.Draw(go, Square, 3f, Tint);
        var f = Logger("done");
        drawer.onFinished = f;
        var line = go.GetComponent<LineRenderer>()!;
        Assert.Equal((2, Tint, Tint), (line.PositionCount, line.StartColor, line.EndColor));
        Assert.Equal(1f, drawer.perLineDuration);
        // Four frames to each one-second segment, so the moving end travels 25 units a frame.
        const double dt = 0.25;
        // Each entry holds the point count, the index of the moving end and its position after one
        // frame. Reaching a corner adds a point there for the next segment, as in (3, 1, (100, 0,
        // 0)); the last corner adds none, so the count stays at 4.
        var expected = new (int count, int index, Vector3 point)[]
        {
            (2, 1, new(25, 0, 0)), (2, 1, new(50, 0, 0)), (2, 1, new(75, 0, 0)), (3, 1, new(100, 0, 0)),
            (3, 2, new(100, 25, 0)), (3, 2, new(100, 50, 0)), (3, 2, new(100, 75, 0)), (4, 2, new(100, 100, 0)),
            (4, 3, new(75, 100, 0)), (4, 3, new(50, 100, 0)), (4, 3, new(25, 100, 0)), (4, 3, new(0, 100, 0)),
        };
        foreach (var (count, index, point) in expected)
        {
            _s.Step(1, dt);
            Assert.Equal(count, line.PositionCount);
            Assert.True(Vector3.Distance(point, line.GetPosition(index)) < 1e-3f, $"point {index}: {line.GetPosition(index)} instead of {point}");
            if (count > index + 1) Assert.Equal(line.GetPosition(index), line.GetPosition(index + 1)); // the next starts where this ended
        }
        // The twelfth frame reaches the last corner but does not report yet; the callback follows
        // within the next few frames.
        Assert.Equal("", _s.ScriptLog());
        _s.Step(5, dt);
        Assert.Equal("done", _s.ScriptLog());
        // The drawer lets go of the script function once it has been called.
        Assert.Equal(0, f.RefCount);
        Assert.False(drawer.Enabled);
        Assert.Equal(4, line.PositionCount);
        for (int i = 0; i < 4; i++) Assert.Equal(Square[i], line.GetPosition(i));
    }

    /// <summary>
    /// With fewer than two points there is no segment to time. A single point still leaves a line
    /// of two points, and an empty list leaves none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    public void A_line_of_one_point_or_none_ends_on_the_first_frame(int points, int linePoints)
    {
        var go = _s.Child("Dot");
        int finished = 0;
        var drawer = UILineDrawer.Draw(go, Square[..points], 2f, Color.White);
        drawer.OnFinishedAction = () => finished++;
        _s.Step();
        Assert.Equal(1, finished);
        Assert.False(drawer.isDraw);
        Assert.Equal(linePoints, go.GetComponent<LineRenderer>()!.PositionCount);
        // Further frames must not report the end a second time.
        _s.Step(3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_second_drawing_on_the_same_object_reuses_its_drawer_and_line()
    {
        var go = _s.Child("Again");
        var first = UILineDrawer.Draw(go, Square, 1f, Tint);
        // Five seconds are well past the one-second drawing, so the first one has finished and the
        // second call has to enable the drawer again.
        _s.Step(20, 0.25);
        var second = UILineDrawer.Draw(go, Square[..2], 1f, new Color(0, 0, 1, 1));
        Assert.Same(first, second);
        Assert.True(second.Enabled);
        Assert.Single(go.GetComponents<LineRenderer>());
        _s.Step(10, 0.25);
        // The four points of the first drawing must be gone, not merely followed by the new ones.
        Assert.Equal(2, go.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Equal(Square[1], go.GetComponent<LineRenderer>()!.GetPosition(1));
    }

    // ---- shake ----

    [Fact]
    public void A_shake_jitters_within_its_amount_and_ends_on_the_original_position()
    {
        var cam = _s.Child("Cam", pos: new Vector3(10, 20, -5));
        var shake = cam.AddComponent<CameraShake>();
        Assert.Same(cam.Transform, shake.camTransform);
        shake.shake = 0.5f;
        shake.shakeAmount = 2f;
        bool moved = false;
        // Four frames of 0.1 s stay inside the 0.5 s shake; the three after the loop run past its
        // end.
        for (int i = 0; i < 4; i++)
        {
            _s.Step(1, 0.1);
            var d = cam.Transform.LocalPosition - new Vector3(10, 20, -5);
            Assert.True(d.Length() <= 2f + 1e-4f);
            // One frame's offset may happen to be zero, so movement in any of the four is enough.
            moved |= d != Vector3.Zero;
        }
        Assert.True(moved);
        _s.Step(3, 0.1);
        Assert.Equal(0f, shake.shake);
        Assert.Equal(new Vector3(10, 20, -5), cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_switched_off_midway_puts_the_object_back_so_the_next_shake_does_not_drift()
    {
        var cam = _s.Child("Cam", pos: new Vector3(3, 4, 0));
        var shake = cam.AddComponent<CameraShake>();
        // If switching off left the object displaced, switching on would take that place as the
        // original and the error would grow with each round.
        for (int round = 0; round < 3; round++)
        {
            shake.shake = 1f;
            // Only 0.2 s of the 1 s shake pass, so it is still running when it is switched off.
            _s.Step(2, 0.1);
            Assert.NotEqual(new Vector3(3, 4, 0), cam.Transform.LocalPosition);
            shake.Enabled = false;
            Assert.Equal(new Vector3(3, 4, 0), cam.Transform.LocalPosition);
            shake.Enabled = true;
            Assert.Equal(new Vector3(3, 4, 0), shake.originalPos);
        }
    }
}
