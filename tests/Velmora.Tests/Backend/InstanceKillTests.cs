/*
 * Runs a write load through ScaleKill against the built Velmora.Backend.dll on a newly requested
 * PostgreSQL database, then checks its result.
 */
using Velmora.Fuzz;

namespace Velmora.Tests.Backend;

/// <summary>Several instances on one PostgreSQL database: killing one loses nothing acknowledged and doubles nothing.</summary>
[Collection(BackendCollection.Name)]
public sealed class InstanceKillTests
{
    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task KillingOneOfThreeInstancesMidLoadLosesAndDoublesNoAcknowledgedWrite()
    {
        StoreKind.Require<OnPostgres>();
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Velmora.Backend.dll");

        var result = await ScaleKill.RunAsync(serverDll, PostgresCluster.Instance.NewDatabase(), clients: 20, seconds: 6);

        Assert.Empty(result.Problems);
        // A run that wrote nothing would also report no problems, so both kinds of write must have
        // been acknowledged.
        Assert.True(result.AcknowledgedData > 0 && result.AcknowledgedEvents > 0, "the load wrote nothing");
    }
}
