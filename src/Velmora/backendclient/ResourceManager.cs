using Velmora.Common;
using Velmora.Platform;

namespace Velmora.BackendClient;

/// <summary>
/// The pictures of players: portraits by head index, rank medals and country flags. The game
/// refers to them by sprite name; the host paints each name.
/// </summary>
public static class ResourceManager
{
    /// <summary>Every country whose flag the game carries: the most populous countries and a few more.</summary>
    [NotReset("a fixed table")]
    public static readonly IReadOnlyList<string> CountryCodes =
    [
        "IN", "CN", "US", "ID", "PK", "NG", "BR", "BD", "RU", "ET", "MX", "JP", "EG", "PH", "CD", "VN", "IR", "TR", "DE", "TH",
        "GB", "TZ", "FR", "ZA", "IT", "KE", "MM", "CO", "KR", "UG", "SD", "ES", "DZ", "AR", "IQ", "UA", "CA", "PL", "NL", "SE",
    ];

    private static readonly HashSet<string> Known = new(CountryCodes, StringComparer.Ordinal);

    public static int HeadCount => SpriteNames.HeadCount;

    /// <summary>Portrait of a head index; an index outside 1..N shows the placeholder.</summary>
    public static string GetHeadSprite(int index) =>
        index >= 1 && index <= HeadCount ? SpriteNames.Head(index) : SpriteNames.HeadUnknown;

    /// <summary>Medal of a rank, clamped to the three medals.</summary>
    public static string GetRankSprite(int rank) => SpriteNames.Medal(Math.Clamp(rank, 1, SpriteNames.MedalCount));

    public static bool IsKnownCountry(string? code) => code is { Length: 2 } && Known.Contains(code.ToUpperInvariant());

    /// <summary>The flag of a country code; null for a code the game has no flag for ("UnKnown", empty, ...).</summary>
    public static string? GetCountryFlag(string? code) => IsKnownCountry(code) ? SpriteNames.Flag(code!.ToUpperInvariant()) : null;
}
