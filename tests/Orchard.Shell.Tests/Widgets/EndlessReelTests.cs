// Slot reels on a stepped clock: the wrap and landing events the script hears, where the reel
// comes to rest, and the mends (calls before the first frame, one bounce at a time, a stop while
// idle, long spins, offset reels).
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Spins endless-swap reels in a scripted scene and compares what their Lua callback logs with
/// where the reel and its items end up. The tests build their reels through Reel, whose callback
/// appends "slot:state" to the script's LOG table, then step the clock by whole frames and read the
/// log or the transforms. A reel sets itself up on its first frame, or on an earlier call to Play,
/// so items and callback must be in place before that. xUnit makes a new instance for every test
/// case, so no log or scene carries over.
/// </summary>
public class EndlessReelTests : IDisposable
{
    /// <summary>
    /// One run of the reel is 5 * 100 = 500 units. At speed 1500 and 60 frames a second a frame
    /// moves 25 units, so a slot passes every four frames; the frame counts in the tests rest on
    /// this.
    /// </summary>
    private const int Spacing = 100, Items = 5;
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();
    private readonly LogCapture _log;

    public EndlessReelTests()
    {
        _log = new LogCapture(_s.World);
        _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");
    }

    public void Dispose()
    {
        // Released in reverse order of creation, since the capture was opened on the scene's
        // world.
        _log.Dispose();
        _s.Dispose();
    }

    /// <summary>Five items a row apart from the top (or the left), the clip centred on the middle one.</summary>
    private T Reel<T>(bool horizontal, bool offsetSprites = false) where T : UIEndlessSwapScroll, new()
    {
        var panelObject = _s.Child(_s.ViewCamera, "Machine");
        var panel = panelObject.AddComponent<Panel>();
        panel.Clipping = Clipping.HardClip;
        // 300 units along the axis reach 150 either side of the centre, so slots 1, 2 and 3 are in
        // view and slots 0 and 4, centred 200 away, are outside.
        panel.BaseClipRegion = horizontal ? new Vector4(0, 0, 300, 100) : new Vector4(0, 0, 100, 300);
        var reelObject = _s.Child(panelObject, "Reel");
        for (int k = 0; k < Items; k++)
        {
            var item = _s.Child(reelObject, "item" + k);
            // Gives -200, -100, 0, 100, 200. The vertical reel negates it, so item 0 is at the top
            // at y 200 and item 4 at the bottom at y -200.
            float along = (k - 2) * Spacing;
            item.Transform.LocalPosition = horizontal ? new Vector3(along, 0, 0) : new Vector3(0, -along, 0);
            var sprite = offsetSprites ? item.AddComponent<OffsetSprite>() : item.AddComponent<Sprite>();
            sprite.SetDimensions(90, 90);
        }
        var reel = reelObject.AddComponent<T>();
        reel.isHorizontal = horizontal;
        // The states as the tests see them: 0 for a filler swap, 1 for a result in a visible slot,
        // 2 for the landing, 3 for the end of the bounce.
        reel.onUpdateItem = _s.Function("function(item, w, state) log(w .. ':' .. state) end");
        return reel;
    }

    /// <summary>
    /// Dropping empty entries makes an empty log give no events, where a plain split would give one
    /// empty string.
    /// </summary>
    private string[] Events() => _s.ScriptLog().Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The script's log function looks LOG up at every call, so events after this go into the new
    /// table.
    /// </summary>
    private void ClearEvents() => _s.Run("LOG = {}");

    private static float Along(UIEndlessSwapScroll reel, Vector3 v) => reel.isHorizontal ? v.X : v.Y;

    /// <summary>
    /// Down on the vertical axis and right on the horizontal one both move towards item 4, so rows
    /// one and three expect the same order; the opposite directions mirror it. The landing (state
    /// 2) is reported for item 4 or item 0 by direction, but the closing state 3 carries 4 in all
    /// four rows.
    /// </summary>
    public static TheoryData<bool, int, string> Landings => new()
    {
        // axis, speed, the events from the first result on (wrap index : state)
        { false, -1500, "3:1,2:1,1:1,0:0,4:2,4:3" },
        { false, 1500, "1:1,2:1,3:1,4:0,0:2,4:3" },
        { true, 1500, "3:1,2:1,1:1,0:0,4:2,4:3" },
        { true, -1500, "1:1,2:1,3:1,4:0,0:2,4:3" },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_stop_puts_the_results_in_the_visible_slots_lands_and_bounces(bool horizontal, int speed, string tail)
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal);
        _s.Step();
        reel.Play(speed);
        // 23 frames of 25 units are 575 units, more than one full run, so every item has swapped
        // at least once before the stop.
        _s.Step(23);
        Assert.All(Events(), e => Assert.EndsWith(":0", e));
        ClearEvents();
        reel.Stop(false);
        int landedAt = -1, frame = 0;
        // The bounce end is the last event of a landing, so it closes the loop; the 600 frames,
        // ten seconds, only keep a reel that never lands from hanging the test.
        while (!_s.ScriptLog().EndsWith(":3") && frame < 600)
        {
            _s.Step();
            frame++;
            if (landedAt < 0 && _s.ScriptLog().Contains(":2")) landedAt = frame;
        }
        var events = Events();
        // Fillers may still swap between the stop and the first result, and their number depends
        // on where the reel was. Only the events from the first result on are compared as a fixed
        // sequence.
        int first = Array.FindIndex(events, e => e.EndsWith(":1"));
        Assert.True(first >= 0, _s.ScriptLog());
        Assert.All(events[..first], e => Assert.EndsWith(":0", e));
        Assert.Equal(tail, string.Join(",", events[first..]));
        // The bounce lasts 0.2 s: 12 frames at 60 per second.
        Assert.InRange(frame - landedAt, 11, 13);
        Assert.Equal(MoveState.Idle, reel.moveState);
        Assert.Equal(reel.initialPos, reel.Transform.LocalPosition);
        // Items must be back at their home slots as well as the reel: a right picture could also
        // come from a shifted reel with items shifted the other way.
        for (int k = 0; k < Items; k++)
            Assert.Equal(reel.strategy!.GetItemPosition(k), reel.mChildren[k].LocalPosition);
    }

    [Fact]
    public void A_paused_reel_freezes_in_its_state_and_a_running_bounce_goes_on()
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        _s.Step();
        reel.Play(-1500);
        _s.Step(5);
        reel.Stop(false);
        reel.Pause();
        var at = reel.Transform.LocalPosition;
        ClearEvents();
        // A full second, far longer than a landing needs at this speed, so an unpaused reel would
        // show up in position, state or log.
        _s.Step(60);
        Assert.Equal(at, reel.Transform.LocalPosition);
        Assert.Equal(MoveState.Stop, reel.moveState);
        Assert.Equal("", _s.ScriptLog());
        reel.Resume();
        _s.StepUntil(() => _s.ScriptLog().EndsWith(":3"), 300);
        Assert.Contains("3:1,2:1,1:1,0:0,4:2,4:3", _s.ScriptLog());

        // Paused during the landing bounce: the bounce is a tween and still ends.
        reel.Play(-1500);
        _s.Step(5);
        reel.Stop(true);
        reel.Pause();
        // Drops the three results that the quick stop has already reported, leaving only the end
        // of the bounce to be logged.
        ClearEvents();
        _s.Step(20);
        Assert.Equal("4:3", _s.ScriptLog());
        Assert.Equal(reel.initialPos, reel.Transform.LocalPosition);
    }

    [Fact]
    public void A_quick_stop_reports_the_visible_slots_at_once_snaps_and_bounces()
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        _s.Step();
        reel.Play(-1500);
        // 7 frames are 175 units, one and three quarter slots, so the reel is between slots and
        // the snap to its start is a real move.
        _s.Step(7);
        ClearEvents();
        reel.Stop(true);
        // No frame has been stepped since the stop, so these come from within the call, in slot
        // order and not in the wrap order 3, 2, 1 of a running stop.
        Assert.Equal("1:1,2:1,3:1", _s.ScriptLog());
        Assert.Equal(reel.initialPos, reel.Transform.LocalPosition);
        float lowest = 0;
        for (int f = 0; f < 14; f++)
        {
            _s.Step();
            lowest = Math.Min(lowest, reel.Transform.LocalPosition.Y);
        }
        // The bounce dips about 20 units below rest. The lower figure allows for rounding, the
        // upper one for frames that miss the exact lowest point.
        Assert.InRange(lowest, -20.01f, -15f);
        Assert.Equal("1:1,2:1,3:1,4:3", _s.ScriptLog());
        Assert.Equal(reel.initialPos, reel.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(20, 500)]
    [InlineData(60, 1500)]
    [InlineData(240, 4000)]
    [InlineData(20, 4000)]
    [InlineData(240, 500)]
    public void Landing_shows_the_results_without_a_visible_jump(int fps, int speed)
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        // The script's symbols: fillers on a wrap, the result of its slot on a result wrap.
        _s.Run("SYMBOL = {} RESULT = { [1] = 'cherry', [2] = 'bell', [3] = 'seven' }");
        reel.onUpdateItem = _s.Function("function(item, w, state) if state == 1 then SYMBOL[w] = RESULT[w] elseif state == 0 then SYMBOL[w] = 'filler' end end");
        double dt = 1.0 / fps;
        _s.Step(1, dt);
        reel.Play(-speed);
        // About a third of a second of spinning; the integer division gives 6, 20 or 80 frames.
        _s.Step(fps / 3, dt);
        reel.Stop(false);
        float reelBefore = reel.Transform.LocalPosition.Y;
        // Item position plus reel position is what the player sees. Either one alone may jump when
        // an item swaps or the reel is moved back, as long as the sum does not.
        var before = reel.mChildren.Select(c => c.LocalPosition.Y + reelBefore).ToArray();
        for (int f = 0; f < fps * 3 && reel.moveState != MoveState.Idle; f++)
        {
            _s.Step(1, dt);
            float reelNow = reel.Transform.LocalPosition.Y;
            var now = reel.mChildren.Select(c => c.LocalPosition.Y + reelNow).ToArray();
            for (int k = 0; k < Items; k++)
            {
                // An item that swaps ends goes through a place outside the clip, so only items in
                // view both before and after the frame are compared.
                bool visible = Math.Abs(before[k]) < 150 && Math.Abs(now[k]) < 150;
                // One frame may move an item by speed times frame time: 25 units for 1500 at 60
                // frames a second, 200 for 4000 at 20.
                if (visible) Assert.True(Math.Abs(now[k] - before[k]) <= speed * dt + 0.01, $"item {k} jumped from {before[k]} to {now[k]} in a frame");
            }
            before = now;
        }
        Assert.Equal(MoveState.Idle, reel.moveState);
        // One more second outlasts the 0.2 s bounce, so the rest position is read after it.
        _s.Step(fps, dt);
        Assert.Equal("cherry,bell,seven", _s.State.Eval<string>("return SYMBOL[1] .. ',' .. SYMBOL[2] .. ',' .. SYMBOL[3]"));
        Assert.Equal(reel.initialPos, reel.Transform.LocalPosition);
    }

    [Fact]
    public void Calls_before_the_first_frame_set_the_reel_up_first()
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        reel.Play(-1000);
        // Checked before any frame has run, so it is Play itself that has to create the strategy.
        Assert.NotNull(reel.strategy);
        _s.Step(30);
        Assert.Contains(":0", _s.ScriptLog());
    }

    [Fact]
    public void A_stop_while_idle_does_nothing_and_a_reset_repeats_the_landing()
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        _s.Step();
        reel.Stop(false);
        _s.Step(60);
        Assert.Equal("", _s.ScriptLog());
        Assert.Equal(MoveState.Idle, reel.moveState);

        reel.Play(-2000);
        _s.Step(10);
        reel.Stop(false);
        _s.Step(120);
        ClearEvents();
        reel.ResetChildPositions();
        _s.Step(20);
        // Each item is reported in its slot; the first-swap item's report is the landing again.
        Assert.Equal("0:0,1:0,2:0,3:0,4:2,4:3", _s.ScriptLog());
    }

    [Fact]
    public void One_bounce_at_a_time_a_new_spin_finishes_the_running_bounce_first()
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        _s.Step();
        reel.Play(-1500);
        _s.Step(5);
        reel.Stop(true);
        // 3 of the bounce's 12 frames, so the next Play meets it halfway.
        _s.Step(3);
        Assert.True(reel.IsBouncing);
        ClearEvents();
        reel.Play(-1500);
        // The old bounce's end is logged inside Play, before the next frame.
        Assert.Equal("4:3", _s.ScriptLog());
        Assert.False(reel.IsBouncing);
        _s.Step(20);
        // Cuts off the first three characters, the "4:3" just checked, so that a second end event
        // from the old bounce would be found.
        Assert.DoesNotContain("4:3", _s.ScriptLog()[3..]);
    }

    [Fact]
    public void A_long_spin_keeps_its_numbers_small_and_its_items_in_order()
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        _s.Step();
        reel.Play(-4000);
        _s.Step(600); // 40,000 units: 80 runs of the reel
        float away = Math.Abs(reel.Transform.LocalPosition.Y - reel.initialPos.Y);
        Assert.True(away <= 9 * Spacing * Items, $"the reel is {away} units from rest");
        var visual = reel.mChildren.Select(c => c.LocalPosition.Y + reel.Transform.LocalPosition.Y).ToArray();
        // Five items 100 apart fill 500 units, 250 either side of the centre, and 10 units are
        // left as slack.
        Assert.All(visual, y => Assert.InRange(y, -260f, 260f));
        reel.Stop(false);
        _s.Step(120);
        Assert.Equal(reel.initialPos, reel.Transform.LocalPosition);
        Assert.Contains("3:1,2:1,1:1,0:0,4:2,4:3", _s.ScriptLog());
    }

    [Fact]
    public void Destroyed_items_are_skipped_and_the_callback_is_released_with_the_reel()
    {
        var reel = Reel<UIEndlessSwapScroll>(horizontal: false);
        // Kept in a local because the reel is gone by the time the count is read.
        var callback = reel.onUpdateItem!;
        _s.Step();
        reel.mChildren[2].SceneObject.Destroy();
        reel.Play(-1500);
        // 60 frames are 1500 units, three runs, so the destroyed item's turn to swap comes up
        // several times.
        _s.Step(60);
        Assert.DoesNotContain("2:", _s.ScriptLog());
        reel.SceneObject.Destroy();
        _s.Step();
        Assert.Equal(0, callback.RefCount);
    }

    [Fact]
    public void An_offset_reel_with_one_x_and_equal_corners_moves_as_the_plain_reel()
    {
        var plain = Reel<UIEndlessSwapScroll>(horizontal: false);
        // Reel names every panel "Machine"; the new name tells the two apart.
        plain.SceneObject.Transform.Parent!.SceneObject.Name = "Plain";
        var bent = Reel<UIEndlessSwapOffsetScroll>(horizontal: false, offsetSprites: true);
        _s.Step();
        plain.Play(-1700);
        bent.Play(-1700);
        for (int f = 0; f < 90; f++)
        {
            _s.Step();
            if (f == 40) { plain.Stop(false); bent.Stop(false); }
            for (int k = 0; k < Items; k++)
                Assert.Equal(plain.mChildren[k].LocalPosition, bent.mChildren[k].LocalPosition);
        }
        Assert.DoesNotContain(_log.Lines, l => l.Message == UIEndlessSwapOffsetScroll.NotOffsetSprite);
    }

    [Fact]
    public void An_offset_reel_blends_slot_values_while_moving_bouncing_and_at_rest()
    {
        var reel = Reel<UIEndlessSwapOffsetScroll>(horizontal: false, offsetSprites: true);
        // A slant: each slot 10 units further right going down, and a corner that grows.
        for (int k = 0; k < Items; k++)
        {
            var item = reel.Transform.GetChild(k);
            item.LocalPosition = new Vector3(10 * k, item.LocalPosition.Y, 0);
            item.SceneObject.GetComponent<OffsetSprite>()!.SetOffset(1, new Vector2(k, 0));
        }
        _s.Step();
        reel.Play(-1500);
        _s.Step(11);
        reel.Stop(true);
        // The quick stop has already snapped the reel, so these 15 frames take in the 12 of the
        // bounce and a few at rest.
        for (int f = 0; f < 15; f++)
        {
            _s.Step();
            foreach (var item in reel.mChildren)
            {
                // x follows the slant of the slot the item is at: 10 units per row down from the top.
                float y = item.LocalPosition.Y + reel.Transform.LocalPosition.Y;
                // Slot 1 at y 100 wants 10, slot 4 at y -200 wants 40. Below the last slot x is
                // held: y -220, reached in the bounce, would give 42 and is cut to 40. Above the
                // top slot the slant runs on, so y 220 would want -2.
                float expected = Math.Clamp(-(y - 200f) / Spacing * 10f, float.NegativeInfinity, 40f);
                Assert.True(Math.Abs(item.LocalPosition.X - expected) < 0.01f, $"frame {f}: item at y {y} has x {item.LocalPosition.X}, want {expected}");
            }
        }
        // At rest every item carries its own slot's values.
        for (int k = 0; k < Items; k++)
        {
            Assert.Equal(10f * k, reel.mChildren[k].LocalPosition.X, 3);
            Assert.Equal(new Vector2(k, 0), reel.mChildren[k].SceneObject.GetComponent<OffsetSprite>()!.GetOffset(1));
        }
    }

    [Fact]
    public void An_offset_reel_leaves_plain_sprites_alone_and_says_why()
    {
        var reel = Reel<UIEndlessSwapOffsetScroll>(horizontal: false, offsetSprites: false);
        // Puts slot 1 out of line with the others, at its usual y of 100, so the slots differ in
        // x.
        reel.Transform.GetChild(1).LocalPosition = new Vector3(30, 100, 0);
        _s.Step();
        reel.Play(-1500);
        _s.Step(3);
        // Five plain sprites over several frames must still give a single message.
        Assert.Single(_log.Lines, l => l.Message == UIEndlessSwapOffsetScroll.NotOffsetSprite);
    }
}
