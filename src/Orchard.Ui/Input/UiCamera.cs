// Turns a camera into an event camera: touches through it reach the touch areas it can see.
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// Sits beside a <see cref="Camera"/>. Only objects on layers in both the camera's culling mask
/// and <see cref="EventReceiverMask"/> receive touches; a mask of 0 blocks all input through it.
/// Event cameras are tried from the highest camera depth down; the first hit wins.
/// </summary>
public class UiCamera : Behaviour
{
    [Serialize] private int _eventReceiverMask = -1;

    public int EventReceiverMask { get => _eventReceiverMask; set => _eventReceiverMask = value; }

    public Camera? Camera => GetComponent<Camera>();

    protected override void OnEnable() => UiSystem.Of(World).Events.AddCamera(this);
    protected override void OnDisable() => UiSystem.Of(World).Events.RemoveCamera(this);
}
