using Velmora.Chain;

namespace Velmora.Tests.Chain;

/// <summary>
/// A straight test path in a fresh level scene, with the runs that explode on it recorded and the
/// chain invariants checked in every stepped frame.
/// </summary>
public abstract class ChainTestBase : IDisposable
{
    protected const Sphere.Type S1 = Sphere.Type.Sphere1;
    protected const Sphere.Type S2 = Sphere.Type.Sphere2;
    protected const Sphere.Type S3 = Sphere.Type.Sphere3;
    protected const Sphere.Type S4 = Sphere.Type.Sphere4;
    protected const Sphere.Type S5 = Sphere.Type.Sphere5;
    protected const Sphere.Type P = Sphere.Type.Pusher;
    protected const Sphere.Type H = Sphere.Type.Hidden;
    protected const Sphere.Type B = Sphere.Type.Black;
    protected const Sphere.Type Multi = Sphere.Type.MultiColor;

    protected readonly ChainFixture f;
    protected readonly List<List<Sphere>> runs = new();
    protected SphereController c = null!;

    protected ChainTestBase(int seed) => f = new ChainFixture(seed);

    public void Dispose() => f.Dispose();

    /// <summary>One straight path along x from −8 to 8, no waves.</summary>
    internal static SphereController StartStraight(ChainFixture f)
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 20) }));
        return f.Chain();
    }

    protected void Level()
    {
        c = StartStraight(f);
        c.onExploded += run => runs.Add(new List<Sphere>(run));
    }

    protected void Check() => ChainInvariants.Check(f.Main.sphereControllers);

    protected bool Until(Func<bool> condition, float seconds) => f.RunUntil(condition, seconds, Check);
}
