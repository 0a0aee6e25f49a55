// The test scene's pointer gestures as the toolkit receives them: a drag, a click and a drag that
// stays under the threshold must reach a touch area as the matching events.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Ui.Tests;

public class SceneGestureTests
{
    private sealed class Events : Behaviour, IPressHandler, IClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Log = new();
        public Vector2 Dragged;
        public void OnPress(bool p) => Log.Add(p ? "press" : "release");
        public void OnClick() => Log.Add("click");
        public void OnDragStart() => Log.Add("dragstart");
        public void OnDrag(Vector2 d) { Dragged += d; Log.Add("drag"); }
        public void OnDragEnd() => Log.Add("dragend");
    }

    public static TheoryData<string, Action<PointerGestures, Vector2>, string[], float> Gestures => new()
    {
        { "click", (p, at) => p.Click(at), new[] { "press", "release", "click" }, 0f },
        // 4 pixels in two moves stays under the 5-pixel threshold: still a click.
        { "short drag", (p, at) => p.Drag(at, at + new Vector2(4, 0), 2), new[] { "press", "release", "click" }, 0f },
        // 30 pixels in three moves: the first move passes the threshold, each move drags once.
        { "long drag", (p, at) => p.Drag(at, at + new Vector2(30, 0), 3), new[] { "press", "dragstart", "drag", "drag", "drag", "release", "dragend" }, 30f },
        { "path", (p, at) => p.Drag(at, at + new Vector2(0, 10), at + new Vector2(10, 10)), new[] { "press", "dragstart", "drag", "drag", "release", "dragend" }, 10f },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_gesture_reaches_the_touch_area_as_its_events(string name, Action<PointerGestures, Vector2> gesture, string[] expected, float draggedX)
    {
        using var f = TestScene.Create().WithUi();
        var s = f.NewSprite("target", f.NewAtlas(), "a", 100, 100);
        s.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        var events = s.SceneObject.AddComponent<Events>();
        f.Step();
        gesture(f.Pointer, TestScene.ScreenOf(0, 0));
        Assert.True(expected.SequenceEqual(events.Log), name + ": " + string.Join(",", events.Log));
        Assert.Equal(draggedX, events.Dragged.X);
        Assert.False(f.Pointer.IsDown);
    }
}
