/// <summary>How an auto layout arranges its widgets.</summary>
public enum AdaptionType
{
    TopToBottom = 0,
    LeftToRight = 1,
    AdaptionBgSizeByLb = 2,
    CenteredByHorizontal = 3,
    CenteredByVertical = 4,
}
