// Where a reel is in its spin.
public enum MoveState
{
    Idle = 0,
    Moving = 1,
    Stop = 2,
}
