using System.Numerics;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Chain;

/// <summary>What a paint ball and a bomb do to the marbles around the one they hit.</summary>
public partial class SphereController
{
    public const int SPECIAL_RADIUS = 2;
    public const float COLOR_FX_TIME = 3f;

    private static readonly Vector3 FxOffset = new(0, 0, -1);

    /// <summary>Recolours <paramref name="sphere"/> and its neighbours; they match at the next check that reaches them.</summary>
    public void PaintAround(Sphere sphere, int colour)
    {
        var registry = MonoUtils.instance;
        foreach (var m in sphere.GetAroundSpheres(SPECIAL_RADIUS))
        {
            var sr = m.GetComponent<SpriteRenderer>();
            if (registry.Exists() && sr.Exists() && colour < registry.sphereMaterials.Length) sr.sprite = registry.sphereMaterials[colour];
            ChangeSphereType(m, (Sphere.Type)colour);
            if (!registry.Exists() || !registry.colorExplosion.Exists()) continue;
            FollowTarget.Play(registry.colorExplosion, m.gameObject, FxOffset, COLOR_FX_TIME);
        }
    }

    /// <summary>Marks the marbles around <paramref name="sphere"/>; next frame the run through it explodes with a minimum of one.</summary>
    public void OnBombTouchSphere(Sphere sphere)
    {
        foreach (var s in sphere.GetAroundSpheres(SPECIAL_RADIUS)) s.willExplode = true;
        After(0, (chain: this, link: new Link<Sphere>(sphere)), static s =>
        {
            GameState.EndFlying();
            // Gone meanwhile (another run or the hole took it): there is no run through it to score.
            var sphere = s.link.Target;
            if (Sphere.InPlay(sphere) && sphere.controller == s.chain) s.chain.OnListSpheresChanged(sphere, 1);
        });
    }
}
