// Chains, centred rows, label-sized backgrounds, evenly spread children and the safe-screen
// viewport: positions after a layout for a table of chains, the configuration errors, and the
// viewport through orientation changes.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Checks the places, sizes and camera viewport that three layout components produce, against
/// numbers worked out by hand. The chain and background tests build a UIAutoLayout and mostly call
/// DoAdaption directly; the spreading tests use UILayout and the last one UISafeScreen, where
/// stepping the scene triggers the work. Widgets start at places no correct layout would give them,
/// so an untouched widget can be told from a placed one. The scene and its atlas are new for every
/// test case, which lets the viewport test change the screen freely.
/// </summary>
public class LayoutHelperTests : IDisposable
{
    /// <summary>
    /// A start place that no chain here leads to: a widget still at 999 afterwards was left alone.
    /// </summary>
    private const float Unplaced = 999f;
    private readonly TestScene _s = TestScene.Create().WithUi();
    private readonly Atlas _atlas;

    public LayoutHelperTests() => _atlas = _s.NewAtlas();

    public void Dispose() => _s.Dispose();

    private static bool Vertical(AdaptionType t) => t is AdaptionType.TopToBottom or AdaptionType.CenteredByVertical;

    /// <summary>
    /// Row one: 40 high with its top at 0 ends at -40, the spacing of 10 puts the next top at -50,
    /// and 60 + 10 further down gives -120. Row two builds both ways from index 1 at 100: up to 100
    /// + 10 + 40 = 150, down to 100 - 60 - 10 = 30. In row three the pivots differ: a bottom at 0,
    /// a top at -10, then a top edge at -80 whose centre is -95. Centred rows ignore the anchor:
    /// 100 + 20 + 100 starts at -110, giving centres -60 and 60.
    /// </summary>
    [Theory]
    // type, fixed index, spacing, pivots, sizes along the chain, local z, the anchor's place, expected places
    [InlineData(AdaptionType.TopToBottom, 0, 10f, new[] { Pivot.Top, Pivot.Top, Pivot.Top }, new[] { 40, 60, 30 }, new[] { 0f, 0f, 0f }, 0f, new[] { 0f, -50f, -120f })]
    [InlineData(AdaptionType.TopToBottom, 1, 10f, new[] { Pivot.Top, Pivot.Top, Pivot.Top }, new[] { 40, 60, 30 }, new[] { 0f, 0f, 0f }, 100f, new[] { 150f, 100f, 30f })]
    [InlineData(AdaptionType.TopToBottom, 0, 10f, new[] { Pivot.Bottom, Pivot.Top, Pivot.Center }, new[] { 40, 60, 30 }, new[] { 0f, 0f, 0f }, 0f, new[] { 0f, -10f, -95f })]
    // a member at z 100000 and one at z 10000 drop out; the chain closes over them
    [InlineData(AdaptionType.TopToBottom, 0, 10f, new[] { Pivot.Top, Pivot.Top, Pivot.Top, Pivot.Top }, new[] { 40, 60, 30, 20 }, new[] { 0f, 100000f, 10000f, 9999f }, 0f, new[] { 0f, Unplaced, Unplaced, -50f })]
    [InlineData(AdaptionType.LeftToRight, 0, 5f, new[] { Pivot.Left, Pivot.Left }, new[] { 100, 50 }, new[] { 0f, 0f }, 0f, new[] { 0f, 105f })]
    [InlineData(AdaptionType.LeftToRight, 1, 0f, new[] { Pivot.Center, Pivot.Right, Pivot.Left }, new[] { 100, 50, 20 }, new[] { 0f, 0f, 0f }, 0f, new[] { -100f, 0f, 0f })]
    [InlineData(AdaptionType.CenteredByHorizontal, 1, 20f, new[] { Pivot.Center, Pivot.Center }, new[] { 100, 100 }, new[] { 0f, 0f }, Unplaced, new[] { -60f, 60f })]
    [InlineData(AdaptionType.CenteredByVertical, 1, 0f, new[] { Pivot.Center, Pivot.Center }, new[] { 40, 60 }, new[] { 0f, 0f }, Unplaced, new[] { 30f, -20f })]
    public void A_chain_is_laid_out_edge_to_edge_around_its_fixed_widget(AdaptionType type, int fixedIndex, float spacing, Pivot[] pivots, int[] sizes, float[] z, float anchor, float[] expected)
    {
        var layout = _s.Child("Chain").AddComponent<UIAutoLayout>();
        layout.isStartAdaption = false;
        layout.adaptionType = type;
        layout.spacing = spacing;
        layout.fixedIndex = fixedIndex;
        var widgets = new List<Sprite>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var w = _s.NewSprite("W" + i, _atlas, "a", Vertical(type) ? 50 : sizes[i], Vertical(type) ? sizes[i] : 50, layout.Transform);
            w.Pivot = pivots[i];
            // Only the fixed widget gets a meaningful start; the others must be moved by the
            // layout or be reported as unplaced.
            float along = i == fixedIndex ? anchor : Unplaced;
            // Written after size and pivot, so nothing set earlier can shift the start. The 7 on
            // the other axis is there to be found unchanged.
            w.Transform.LocalPosition = Vertical(type) ? new Vector3(7, along, z[i]) : new Vector3(along, 7, z[i]);
            widgets.Add(w);
            layout.adaptionWidgets.Add(w);
        }
        layout.DoAdaption();
        for (int i = 0; i < sizes.Length; i++)
        {
            var p = widgets[i].Transform.LocalPosition;
            Assert.Equal(expected[i], Vertical(type) ? p.Y : p.X, 3);
            Assert.Equal((7f, z[i]), (Vertical(type) ? p.X : p.Y, p.Z)); // the other axis and z are kept
        }
        // The centred rows go in with a fixed index of 1, so 0 shows that the layout has reset it.
        if (type is AdaptionType.CenteredByHorizontal or AdaptionType.CenteredByVertical) Assert.Equal(0, layout.fixedIndex);
        // The last widget that counts is the last one with z below 10000. In the row with two
        // dropped members that is index 3 at -50.
        if (type == AdaptionType.TopToBottom && fixedIndex == 0)
            Assert.Equal(new Vector2(7, expected[Array.FindLastIndex(z, v => v < 10000f)]), layout.GetLastItemPos());
        // A left-to-right chain leaves this value at zero.
        if (type == AdaptionType.LeftToRight) Assert.Equal(Vector2.Zero, layout.lastItemPos);
    }

    [Fact]
    public void An_inactive_member_is_skipped_and_the_layout_runs_shortly_after_the_first_frame()
    {
        var layout = _s.Child("Auto").AddComponent<UIAutoLayout>();
        var a = _s.NewSprite("A", _atlas, "a", 50, 40, layout.Transform);
        var b = _s.NewSprite("B", _atlas, "a", 50, 40, layout.Transform);
        var c = _s.NewSprite("C", _atlas, "a", 50, 40, layout.Transform);
        foreach (var w in new[] { a, b, c }) { w.Pivot = Pivot.Top; layout.AddAdaptionWidget(w); }
        b.SceneObject.SetActive(false);
        c.Transform.LocalPosition = new Vector3(0, Unplaced, 0);
        // One frame of 0.02 s is too early for the automatic layout; by 0.08 s in all it must have
        // run.
        _s.Step(1, 0.02);
        Assert.Equal(Unplaced, c.Transform.LocalPosition.Y);
        _s.Step(3, 0.02);
        // A is 40 high from 0, so C follows at -40. With the inactive B counted it would be at
        // -80.
        Assert.Equal(-40f, c.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(AdaptionType.AdaptionBgSizeByLb, "Please set label and background in Setup")]
    [InlineData(AdaptionType.TopToBottom, "Please set adaptionWidgets in Setup")]
    [InlineData(AdaptionType.CenteredByHorizontal, "Please set adaptionWidgets in Setup")]
    public void A_missing_setting_is_reported_with_the_objects_name(AdaptionType type, string error)
    {
        var layout = _s.Child("Setup").AddComponent<UIAutoLayout>();
        layout.adaptionType = type;
        layout.DoAdaption();
        // Single also fails when a second error is logged. The last word of the message is the
        // name of the object.
        Assert.Equal(error, _s.Log.Errors.Single());
    }

    [Fact]
    public void A_fixed_index_outside_the_shown_widgets_fails()
    {
        var layout = _s.Child("Far").AddComponent<UIAutoLayout>();
        layout.adaptionWidgets.Add(_s.NewSprite("Only", _atlas, "a", 10, 10, layout.Transform));
        // With one widget only index 0 is valid. This mistake throws, unlike the missing settings
        // above, which are logged.
        layout.fixedIndex = 1;
        Assert.Throws<ArgumentOutOfRangeException>(layout.DoAdaption);
    }

    [Fact]
    public void The_background_takes_the_printed_size_of_the_current_text_plus_the_offset()
    {
        var layout = _s.Child("Bubble").AddComponent<UIAutoLayout>();
        var label = _s.Child("Text", layout.Transform).AddComponent<Label>();
        // Needs this font file on the machine; without it the read throws before any layout is
        // tested.
        label.Font = new FontAsset("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), false);
        label.FontSize = 20;
        label.Overflow = Overflow.ResizeFreely;
        var bg = _s.NewSprite("Bg", _atlas, "b", 10, 10, layout.Transform);
        layout.adaptionType = AdaptionType.AdaptionBgSizeByLb;
        layout.label = label;
        layout.background = bg;
        layout.sizeOffset = new Vector2(30.6f, 12f);
        label.Text = "Hi";
        var small = label.PrintedSize;
        // Changed with no frame in between, so the layout has to measure the new text and not a
        // size kept from "Hi".
        label.Text = "A much longer line";
        layout.DoAdaption();
        var printed = label.PrintedSize;
        Assert.True(printed.X > small.X);
        // The sum is cut to whole units after adding, not rounded: a printed width of 150 would
        // give 180.6 and so 180.
        Assert.Equal(((int)(printed.X + 30.6f), (int)(printed.Y + 12f)), (bg.Width, bg.Height));
    }

    // ---- even spreading ----

    [Theory]
    [InlineData(600, new[] { 100, 100, 100 }, new[] { -175f, 0f, 175f })]
    [InlineData(200, new[] { 100, 100, 100 }, new[] { -50f, 0f, 50f })]
    [InlineData(400, new[] { 100, 200 }, new[] { -116.667f, 66.667f })]
    public void Children_spread_evenly_across_the_width(int width, int[] sizes, float[] centres)
    {
        // Free width is shared equally between the children and both edges: (600 - 300) / 4 = 75,
        // so the first centre is -300 + 75 + 50 = -175. For 400 with 100 and 200 the gap is 33.3.
        // When the children are too wide, as with 300 in 200, the outer ones sit flush with the
        // edges at -50 and 50 and the middle overlaps.
        var row = _s.NewSprite("Row", _atlas, "a", width, 40);
        var layout = row.SceneObject.AddComponent<UILayout>();
        // The y of 5 shows that spreading changes x only.
        var kids = sizes.Select((w, i) => _s.NewSprite("K" + i, _atlas, "a", w, 40, row.Transform, new Vector3(0, 5, 0))).ToList();
        layout.Layout();
        Assert.Equal(centres, kids.Select(k => MathF.Round(k.Transform.LocalPosition.X, 3)));
        Assert.All(kids, k => Assert.Equal(5f, k.Transform.LocalPosition.Y));
    }

    [Fact]
    public void Hidden_children_and_plain_objects_are_skipped()
    {
        var row = _s.NewSprite("Row", _atlas, "a", 600, 40);
        var layout = row.SceneObject.AddComponent<UILayout>();
        var a = _s.NewSprite("A", _atlas, "a", 100, 40, row.Transform);
        // Parked far away in z but still active. If it were counted, three children would spread
        // to -175, 0 and 175.
        var parked = _s.NewSprite("Parked", _atlas, "a", 100, 40, row.Transform, new Vector3(33, 0, 100000));
        var off = _s.NewSprite("Off", _atlas, "a", 100, 40, row.Transform, new Vector3(44, 0, 0));
        off.SceneObject.SetActive(false);
        _s.Child("Plain", row.Transform);
        var b = _s.NewSprite("B", _atlas, "a", 100, 40, row.Transform);
        _s.Step(); // laid out on the first frame
        // Two of 100 in 600: gaps of 133.3.
        Assert.Equal((-116.667f, 116.667f), (MathF.Round(a.Transform.LocalPosition.X, 3), MathF.Round(b.Transform.LocalPosition.X, 3)));
        Assert.Equal((33f, 44f), (parked.Transform.LocalPosition.X, off.Transform.LocalPosition.X));
    }

    // ---- safe screen ----

    [Fact]
    public void The_viewport_keeps_half_the_cut_width_on_the_cut_out_side_and_portrait_restores_it()
    {
        var screen = _s.World.Screen;
        screen.Width = 2400;
        screen.Height = 1080;
        // 60 pixels are cut on either side, 120 of 2400 or 0.05 of the width.
        screen.SafeAreaOverride = new Rect(60, 0, 2280, 1080);
        var camGo = _s.NewObject("SafeCam");
        var cam = camGo.AddComponent<Camera>();
        var original = new Rect(0f, 0.1f, 1f, 0.8f);
        // Set before the component is added, since this is the rectangle it has to keep and
        // restore. The uneven y and height show whether they are carried through.
        cam.Viewport = original;
        var safe = camGo.AddComponent<UISafeScreen>();
        _s.Step();
        // Half the cut share is taken off: 1 - 0.05 / 2 = 0.975.
        Assert.Equal(0.975f, safe._safeRate, 4);
        Assert.Equal(ScreenOrientation.LandscapeLeft, safe._orientation);
        AssertRect(new Rect(0.025f, 0.1f, 0.975f, 0.8f), cam.Viewport);

        screen.Orientation = ScreenOrientation.LandscapeRight;
        _s.Step();
        // The width stays 0.975 and only the side changes: the strip of 0.025 is now free on the
        // right, so x goes back to 0.
        AssertRect(new Rect(0f, 0.1f, 0.975f, 0.8f), cam.Viewport);

        screen.Orientation = ScreenOrientation.Portrait;
        _s.Step();
        AssertRect(original, cam.Viewport);

        screen.Orientation = ScreenOrientation.LandscapeLeft;
        _s.Step();
        // Must be worked out from the kept original again. Applying the rate to an already reduced
        // width would give about 0.951.
        AssertRect(new Rect(0.025f, 0.1f, 0.975f, 0.8f), cam.Viewport);
    }

    /// <summary>
    /// Compares field by field to four decimals, because the viewport values come out of float
    /// arithmetic.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Width, actual.Width, 4);
        Assert.Equal(expected.Height, actual.Height, 4);
    }
}
