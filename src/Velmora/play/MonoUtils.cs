using System.Collections;
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The level scene's registry of every template and effect the level instantiates, plus a few
/// queries over all chains. Registers itself when created, before anything else uses it.
/// </summary>
public sealed class MonoUtils : Component
{
    /// <summary>One normal marble template per colour, indexed by colour.</summary>
    public GameObject[] spheres = Array.Empty<GameObject>();
    /// <summary>The surface of each colour (sprite names), indexed by colour.</summary>
    public string[] sphereMaterials = Array.Empty<string>();
    /// <summary>Paint-ball templates, indexed by colour.</summary>
    public GameObject[] sphereColors = Array.Empty<GameObject>();
    public static MonoUtils? instance
    {
        get => ServiceTable.Scene.Get<MonoUtils>();
        set => ServiceTable.Scene.Set(value);
    }
    public GameObject? pusher;
    public GameObject? multiColor;
    public GameObject? bomb;
    public GameObject? hidden;
    public GameObject? black;
    public GameObject? sphereExplosion;
    public GameObject? bombExplosion;
    public GameObject? hiddenExplosion;
    public GameObject? colorExplosion;
    public GameObject? longSameExplosion;
    /// <summary>What every exploded marble shows (see <see cref="MatchFx"/>): a flash, shards, and a ring at the run's middle.</summary>
    public GameObject? matchFlash, matchShards, matchRing;
    public GameObject? rainBomb;
    /// <summary>Guide-marble templates; entry numPaths − 1 is used.</summary>
    public GameObject[] trace = Array.Empty<GameObject>();
    public Transform? coinMoveTarget;
    public GameObject? smokeHolePrefab;
    public GameObject? ballShadow;
    public GameObject? iceCover;
    public string[] iceCoverSprites = Array.Empty<string>();
    public GameObject? protectCover;
    public string[] protectCoverSprites = Array.Empty<string>();
    public GameObject[] breakIceFx = Array.Empty<GameObject>();
    public GameObject[] breakProtectFx = Array.Empty<GameObject>();
    public Transform? scoreMoveTarget;
    public GameObject? bonusText;
    /// <summary>Where the score pop-ups still up were shown, and when: a new one keeps clear of them.</summary>
    public readonly List<(Vector3 at, float shownAt)> bonusTextsUp = new();
    public GameObject? slider;
    public GameObject? boss1;
    public GameObject? boss2;
    public GameObject? boss3;
    public GameObject? boss2Fire;
    public GameObject? boss2FireHit;
    public GameObject? boss2MissileHit;
    public GameObject? boss3Fire;
    public GameObject? boss3FireHit;
    /// <summary>The dust where the heart boss leaves and where it appears.</summary>
    public GameObject? boss2Move;
    public GameObject[] items = Array.Empty<GameObject>();
    /// <summary>Rains of bombs running now; only the rain itself changes it.</summary>
    public int numDroppingBomb;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The rain of bombs (<see cref="BombRain"/>), as a routine to start on this registry.</summary>
    public IEnumerator RainBomb() => BombRain.Run(this);

    private static SphereController[] Controllers =>
        MainController.instance.Exists() ? MainController.instance.sphereControllers : Array.Empty<SphereController>();

    /// <summary>Marbles in all chains.</summary>
    public int GetTotalBalls()
    {
        var total = 0;
        foreach (var c in Controllers)
            if (c.Exists()) total += c.spheres.Count;
        return total;
    }

    /// <summary>World positions of the chain marbles, interleaved by path: marble k of every path before marble k + 1.</summary>
    public List<Vector3> GetPositions() => GetPositions(Controllers);

    public static List<Vector3> GetPositions(IReadOnlyList<SphereController> controllers)
    {
        var result = new List<Vector3>();
        if (controllers.Count == 0) return result;
        var n = controllers[0].spheres.Count;
        if (controllers.Count > 1) n = Math.Max(n, controllers[1].spheres.Count);
        for (var k = 0; k < n; k++)
            foreach (var c in controllers)
                if (c.spheres.Count > k) result.Add(c.spheres[k].transform.position);
        return result;
    }
}
