// How a moving list moves by itself when nobody drags it.
public enum MoveType
{
    Default = 0,
    BySpacing = 1,
    BySpeed = 2,
    ByCustom = 3,
}
