using Velmora.LuckyDraw;
using Velmora.Platform.Data;

namespace Velmora.Progress;

/// <summary>The lucky-draw prize lists, read from the "LuckDrawInfo" table of the game database.</summary>
public sealed partial class GamePlayData
{
    public const string LuckDrawTable = "LuckDrawInfo";

    public List<LuckDrawInfo> _luckDrawDailyInfoList = new();
    public List<LuckDrawInfo> _luckDrawLowerSpentInfoList = new();
    /// <summary>The opened working copy of the game database.</summary>
    public SqlDatabase? dbLoadManager;

    /// <summary>The prize list of a wheel, sector k at position k.</summary>
    public List<LuckDrawInfo> PrizesOf(LuckDrawType type) =>
        type == LuckDrawType.DailyLuckDraw ? _luckDrawDailyInfoList : _luckDrawLowerSpentInfoList;

    /// <summary>
    /// (Re)loads both lists from <see cref="dbLoadManager"/>, keeping the table's row order and
    /// skipping rows of any other wheel. A read that fails part-way leaves both lists empty
    /// rather than half a wheel; the error goes to the caller.
    /// </summary>
    public void LoadLuckDrawInfo()
    {
        _luckDrawDailyInfoList.Clear();
        _luckDrawLowerSpentInfoList.Clear();
        var db = dbLoadManager ?? throw new InvalidOperationException("The game database is not open.");
        var daily = new List<LuckDrawInfo>();
        var lowerSpent = new List<LuckDrawInfo>();
        var query = new SqlQuery(db, "SELECT * FROM " + LuckDrawTable);
        try
        {
            while (query.Step())
            {
                var sort = query.GetInteger("sort");
                var list = sort switch
                {
                    (long)LuckDrawType.DailyLuckDraw => daily,
                    (long)LuckDrawType.LowerSpentLuckDraw => lowerSpent,
                    _ => null,
                };
                list?.Add(new LuckDrawInfo
                {
                    num = (int)query.GetInteger("quantity"),
                    weight = LuckDrawInfo.WeightOf(query.GetDouble("probability")),
                    _itemType = (LuckDrawRewrdType)query.GetInteger("prize"),
                    _drawType = (LuckDrawType)sort,
                });
            }
        }
        finally
        {
            query.Release();
        }
        _luckDrawDailyInfoList.AddRange(daily);
        _luckDrawLowerSpentInfoList.AddRange(lowerSpent);
    }
}
