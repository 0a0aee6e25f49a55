// A per-object hub for touch events: one replaceable slot per event, plus lists of handlers.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// Each event has a single slot (setting it replaces the previous handler) and a list (adding
/// appends; clearing empties). The slot runs first, then the list in the order added.
/// </summary>
public class EventListener : Component,
    IPressHandler, IClickHandler, IDragStartHandler, IDragHandler, IDragOverHandler, IDragEndHandler,
    IDropHandler, ISelectHandler, IHoverHandler
{
    [NotSerialized] public Action<SceneObject>? onClick;
    [NotSerialized] public Action<SceneObject, bool>? onPress;
    [NotSerialized] public Action<SceneObject>? onDragStart;
    [NotSerialized] public Action<SceneObject, Vector2>? onDrag;
    [NotSerialized] public Action<SceneObject>? onDragOver;
    [NotSerialized] public Action<SceneObject>? onDragEnd;
    [NotSerialized] public Action<SceneObject, SceneObject>? onDrop;
    [NotSerialized] public Action<SceneObject, bool>? onSelect;
    [NotSerialized] public Action<SceneObject, bool>? onHover;

    [NotSerialized] public readonly List<Action<SceneObject>> ClickHandlers = new();
    [NotSerialized] public readonly List<Action<SceneObject, bool>> PressHandlers = new();
    [NotSerialized] public readonly List<Action<SceneObject>> DragStartHandlers = new();
    [NotSerialized] public readonly List<Action<SceneObject, Vector2>> DragHandlers = new();
    [NotSerialized] public readonly List<Action<SceneObject>> DragOverHandlers = new();
    [NotSerialized] public readonly List<Action<SceneObject>> DragEndHandlers = new();
    [NotSerialized] public readonly List<Action<SceneObject, bool>> SelectHandlers = new();
    [NotSerialized] public readonly List<Action<SceneObject, bool>> HoverHandlers = new();

    /// <summary>The object's listener, added on first use.</summary>
    public static EventListener Get(SceneObject o) => o.GetComponent<EventListener>() ?? o.AddComponent<EventListener>();

    public void AddClick(Action<SceneObject> f) => ClickHandlers.Add(f);
    public void AddPress(Action<SceneObject, bool> f) => PressHandlers.Add(f);
    public void ClearPress() => PressHandlers.Clear();
    public void AddDragStart(Action<SceneObject> f) => DragStartHandlers.Add(f);
    public void AddDrag(Action<SceneObject, Vector2> f) => DragHandlers.Add(f);
    public void RemoveDrag() => DragHandlers.Clear();
    public void AddDragOver(Action<SceneObject> f) => DragOverHandlers.Add(f);
    public void RemoveDragOver() => DragOverHandlers.Clear();
    public void AddDragEnd(Action<SceneObject> f) => DragEndHandlers.Add(f);
    public void AddSelect(Action<SceneObject, bool> f) => SelectHandlers.Add(f);
    public void RemoveSelect() => SelectHandlers.Clear();
    public void AddHover(Action<SceneObject, bool> f) => HoverHandlers.Add(f);

    void IClickHandler.OnClick() { var o = SceneObject; onClick?.Invoke(o); foreach (var f in ClickHandlers.ToArray()) f(o); }
    void IPressHandler.OnPress(bool pressed) { var o = SceneObject; onPress?.Invoke(o, pressed); foreach (var f in PressHandlers.ToArray()) f(o, pressed); }
    void IDragStartHandler.OnDragStart() { var o = SceneObject; onDragStart?.Invoke(o); foreach (var f in DragStartHandlers.ToArray()) f(o); }
    void IDragHandler.OnDrag(Vector2 delta) { var o = SceneObject; onDrag?.Invoke(o, delta); foreach (var f in DragHandlers.ToArray()) f(o, delta); }
    void IDragOverHandler.OnDragOver(SceneObject dragged) { var o = SceneObject; onDragOver?.Invoke(o); foreach (var f in DragOverHandlers.ToArray()) f(o); }
    void IDragEndHandler.OnDragEnd() { var o = SceneObject; onDragEnd?.Invoke(o); foreach (var f in DragEndHandlers.ToArray()) f(o); }
    void IDropHandler.OnDrop(SceneObject dragged) => onDrop?.Invoke(SceneObject, dragged);
    void ISelectHandler.OnSelect(bool selected) { var o = SceneObject; onSelect?.Invoke(o, selected); foreach (var f in SelectHandlers.ToArray()) f(o, selected); }
    void IHoverHandler.OnHover(bool over) { var o = SceneObject; onHover?.Invoke(o, over); foreach (var f in HoverHandlers.ToArray()) f(o, over); }
}
