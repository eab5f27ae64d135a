namespace Velmora.Chain;

/// <summary>
/// How many marbles of each colour are on the paths: one entry per colour present, in the order
/// colours first appeared. Plain list operations, so the counting can be tested with no chain;
/// the level's own census is <see cref="SphereController.currentTypes"/>.
/// </summary>
public static class ColourCensus
{
    public static void Add(List<SphereType> census, Sphere.Type type)
    {
        var entry = Find(census, type);
        if (entry is null)
        {
            entry = new SphereType(type);
            census.Add(entry);
        }
        entry.number++;
    }

    /// <summary>Counts one marble of the colour out; a colour with none left leaves the census.</summary>
    public static void Remove(List<SphereType> census, Sphere.Type type)
    {
        var entry = Find(census, type);
        if (entry is null) return;
        entry.number--;
        if (entry.number <= 0) census.Remove(entry);
    }

    public static SphereType? Find(List<SphereType> census, Sphere.Type type)
    {
        for (var i = 0; i < census.Count; i++)
            if (census[i].type == type) return census[i];
        return null;
    }
}
