// Whether a wheel is spinning.
public enum RotationState
{
    Idle = 0,
    Rotating = 1,
}
