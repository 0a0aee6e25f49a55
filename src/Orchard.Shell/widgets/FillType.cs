// Which way a progress overlay or a countdown fill runs.
public enum FillType
{
    Forward = 0,
    Backward = 1,
}
