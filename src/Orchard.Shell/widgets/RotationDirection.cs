// The way a wheel turns: clockwise lowers the z angle, anticlockwise raises it.
public enum RotationDirection
{
    Clockwise = 0,
    Anticlockwise = 1,
}
