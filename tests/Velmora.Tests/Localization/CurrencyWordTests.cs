using System.Text.Json;

namespace Velmora.Tests.Localization;

/// <summary>One currency: every term table calls it rubies, and nothing a player reads calls it coins.</summary>
public class CurrencyWordTests
{
    // The table, its word for rubies, and the words for coins it must never show.
    public static TheoryData<string, string, string[]> Tables => new()
    {
        { "en", "rubies", ["coin"] },
        { "pt", "rubis", ["moeda"] },
        { "ja", "ルビー", ["コイン"] },
        { "zh-Hans", "红宝石", ["金币", "硬币"] },
        { "zh-Hant", "紅寶石", ["金幣", "硬幣"] },
    };

    // Texts that name the currency: the shop, the counter, the profile, the rewarded video, the
    // install rewards and the booster offer.
    private static readonly string[] CurrencyTerms =
    [
        "SHOP_UNIT_RUBIES", "SHOP_NOT_ENOUGH_RUBIES", "ADS_FREE_RUBIES", "PROFILE_COINS", "DEMO_COINS",
        "DEMO_BOOSTER_TEXT", "PROMOTE_RUBY_MESSAGE", "PROMOTE_SKY_MESSAGE", "PROMOTE_REWARD_COINS",
    ];

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryTableNamesTheCurrencyRubiesAndNeverCoins(string table, string rubies, string[] coins)
    {
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "texts", table + ".json")))!;
        foreach (var (key, text) in texts)
        foreach (var coin in coins)
            Assert.False(text.Contains(coin, StringComparison.OrdinalIgnoreCase), $"{table}.json {key}: \"{text}\" says {coin}");
        foreach (var key in CurrencyTerms)
            Assert.True(texts[key].Contains(rubies, StringComparison.OrdinalIgnoreCase), $"{table}.json {key}: \"{texts[key]}\" does not say {rubies}");
    }
}
