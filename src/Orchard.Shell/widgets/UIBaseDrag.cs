// A widget that follows the finger: the toolkit's drag events on the object under the pointer
// move it by the pointer's movement, converted from screen pixels to the UI root's units.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

public class UIBaseDrag : Behaviour, IClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler
{
    [NotSerialized] public UiRoot? mRoot;
    [NotSerialized] public BoxCollider? mCollider;

    // A drag ends once: either at its real end, or at the first drag event after the widget was
    // switched off; later events of that touch are ignored.
    private bool _dragging;

    /// <summary>Both the touch area and this component are on; setting switches both.</summary>
    public bool isEnable
    {
        get => mCollider is { Enabled: true } && Enabled;
        set
        {
            if (mCollider is not null) mCollider.Enabled = value;
            Enabled = value;
        }
    }

    /// <summary>Whether a drag of this widget is under way.</summary>
    public bool IsDragging => _dragging;

    protected override void Start() => FindParts();

    /// <summary>The root above the parent and the touch area; safe to call again.</summary>
    protected void FindParts()
    {
        mRoot ??= Transform.Parent?.SceneObject.GetComponentInParent<UiRoot>(includeInactive: true);
        mCollider ??= GetComponent<BoxCollider>();
    }

    /// <summary>Screen pixels to the root's units; 1 when there is no root above the parent.</summary>
    public float PixelSizeAdjustment => mRoot is { } root ? root.PixelSizeAdjustment(World.Screen.Height) : 1f;

    void IClickHandler.OnClick() => OnClick();

    void IDragStartHandler.OnDragStart()
    {
        FindParts();
        _dragging = true;
        OnDragStart();
    }

    void IDragHandler.OnDrag(Vector2 delta)
    {
        if (!_dragging) return;
        if (!isEnable)
        {
            _dragging = false;
            OnDragEnd();
            return;
        }
        OnDrag(delta);
    }

    void IDragEndHandler.OnDragEnd()
    {
        if (!_dragging) return;
        _dragging = false;
        OnDragEnd();
    }

    public virtual void OnClick() { }

    public virtual void OnDragStart() { }

    /// <summary>Moves the widget by <paramref name="delta"/> screen pixels in x and y.</summary>
    public virtual void OnDrag(Vector2 delta)
    {
        float k = PixelSizeAdjustment;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + delta.X * k, p.Y + delta.Y * k, p.Z);
    }

    public virtual void OnDragEnd() { }
}
