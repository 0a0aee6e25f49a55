// What a reel tells the script about an item: a wrap, a wrap that shows a result, the landing
// wrap, and the end of the landing bounce.
public enum UpdateState
{
    Exchange = 0,
    ExchangeReal = 1,
    ExchangeFinished = 2,
    BounceOver = 3,
}
