namespace Velmora.Chain;

/// <summary>One entry of the colour census: how many chain marbles of all paths count as this colour.</summary>
public sealed class SphereType
{
    public Sphere.Type type;
    public int number;

    public SphereType(Sphere.Type type)
    {
        this.type = type;
    }

    public override string ToString() => $"{type}×{number}";
}
