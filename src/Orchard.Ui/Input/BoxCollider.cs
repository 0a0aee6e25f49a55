// A touch area: the box the pointer must fall in for the object to receive touch events.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// Rectangle (centre and size, local units) on an object's local X-Y plane. The touch order
/// follows the widgets: the panel depth first, then the depth of the object's widget.
/// </summary>
public class BoxCollider : Behaviour
{
    [Serialize] private Vector3 _center;
    [Serialize] private Vector3 _size = new(100, 100, 0);

    public Vector3 Center { get => _center; set => _center = value; }
    public Vector3 Size { get => _size; set => _size = value; }

    /// <summary>Sets centre and size from the widget on the same object.</summary>
    public void ResizeToWidget()
    {
        var w = GetComponent<Widget>();
        if (w is null) return;
        var d = w.DrawingDimensions;
        _center = new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, 0);
        _size = new Vector3(d.Z - d.X, d.W - d.Y, 0);
    }

    internal bool ContainsWorld(Vector3 world, out Vector3 local)
    {
        local = Transform.InverseTransformPoint(world);
        return MathF.Abs(local.X - _center.X) <= _size.X * 0.5f && MathF.Abs(local.Y - _center.Y) <= _size.Y * 0.5f;
    }

    protected override void OnEnable() => UiSystem.Of(World).Colliders.Add(this);
    protected override void OnDisable() => UiSystem.Of(World).Colliders.Remove(this);
}
