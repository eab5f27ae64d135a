/*
 * Parses a small address table and checks which country an address gets, which faults are refused,
 * and that a server reading such a file puts the country into a player's profile. The lookup cases
 * and the server test use the same rows, so changing a row affects both. The parser tests need no
 * server; the last test starts one of its own.
 */
using System.Net;
using Velmora.Backend;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>The operator's address-to-country table and the locations it gives players.</summary>
[Collection(BackendCollection.Name)]
public sealed class GeoTableTests
{
    /// <summary>
    /// The rows cover the accepted forms: ranges, prefixes, IPv6, comments, blanks around fields
    /// and an empty line. The lower-case br is found as BR.
    /// </summary>
    private static readonly string[] Table =
    [
        "# first, last, country",
        "127.0.0.1,127.0.0.1,br   # the game on this machine",
        "10.0.0.0/8,JP",
        "192.168.1.10, 192.168.1.20, KE",
        "2001:db8::/32,SE",
        "",
    ];

    [Theory]
    [InlineData("127.0.0.1", "BR")]
    [InlineData("127.0.0.2", null)]
    [InlineData("10.255.255.255", "JP")]
    [InlineData("11.0.0.0", null)]
    [InlineData("192.168.1.10", "KE")]
    [InlineData("192.168.1.20", "KE")]
    [InlineData("192.168.1.21", null)]
    [InlineData("2001:db8:ffff::1", "SE")]
    [InlineData("::ffff:10.1.2.3", "JP")]
    public void AddressesFindTheirCountry(string address, string? country) =>
        Assert.Equal(country, GeoTable.Parse(Table, "geo.csv").CountryOf(IPAddress.Parse(address)));

    [Theory]
    [InlineData("1.2.3.4,XX1", "line 1")]
    [InlineData("1.2.3.999,1.2.3.4,DE", "not an IP address")]
    [InlineData("1.2.3.9,1.2.3.4,DE", "comes before")]
    [InlineData("1.2.3.0/33,DE", "prefix")]
    [InlineData("1.0.0.0/8,DE\n1.2.0.0/16,FR", "overlap")]
    public void ABrokenTableNamesTheFault(string text, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => GeoTable.Parse(text.Split('\n'), "geo.csv"));
        Assert.Contains("geo.csv", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public async Task AServerStartedWithATableGivesThePlayerALocation()
    {
        using var folder = new Stores.TempFolder();
        File.WriteAllLines(folder.File("geo.csv"), Table);
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.CountryOf = null;
            o.GeoPath = folder.File("geo.csv");
        });
        var (client, login) = backend.LogIn("geo-player");
        var profile = Pump.Call<GetPlayerProfileResult>((ok, fail) => client.GetPlayerProfile(new GetPlayerProfileRequest
        {
            PlayFabId = login.PlayFabId,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowLocations = true },
        }, ok, fail)).Ok();
        Assert.Equal("BR", Assert.Single(profile.PlayerProfile!.Locations!).CountryCode);
    }
}
