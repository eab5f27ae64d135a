namespace Velmora.LuckyDraw;

/// <summary>The two wheels; the value is the "sort" column of the prize table.</summary>
public enum LuckDrawType
{
    DailyLuckDraw = 1,
    LowerSpentLuckDraw = 2,
}

/// <summary>What a sector pays. <see cref="Item1"/> to <see cref="Item5"/> are boosters 0 to 4.</summary>
public enum LuckDrawRewrdType
{
    Null = 0,
    Coin = 1,
    Item1 = 2,
    Item2 = 3,
    Item3 = 4,
    Item4 = 5,
    Item5 = 6,
}

/// <summary>One wheel sector's prize, as one row of the prize table.</summary>
public sealed class LuckDrawInfo
{
    public int num;
    public int weight;
    public LuckDrawRewrdType _itemType;
    public LuckDrawType _drawType;

    /// <summary>The selection weight of a row: its probability in single precision, times 10, truncated.</summary>
    public static int WeightOf(double probability) => (int)MathF.Truncate((float)probability * 10f);

    /// <summary>The booster id a prize kind stands for, or -1 when it is not a booster.</summary>
    public static int BoosterOf(LuckDrawRewrdType kind) =>
        kind is >= LuckDrawRewrdType.Item1 and <= LuckDrawRewrdType.Item5 ? kind - LuckDrawRewrdType.Item1 : -1;
}
