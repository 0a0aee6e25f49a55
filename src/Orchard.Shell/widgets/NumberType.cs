// How a rolling number is written: plain digits or with thousands separators.
public enum NumberType
{
    Default = 0,
    ByComma = 1,
}
