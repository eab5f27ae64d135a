using System.Collections;
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Play;

/// <summary>The rain of bombs: a routine run on the level's registry, which counts the rains running.</summary>
public static class BombRain
{
    public const int RAIN_BOMBS = 6;
    public const float RAIN_GAP = 0.6f;
    public const float RAIN_FALL_TIME = 0.7f;
    public static readonly Vector3 RainStartOffset = new(-3, 8, -4);

    /// <summary>Up to six bombs, at least 0.6 s apart, dropped only while the chain state is normal.</summary>
    public static IEnumerator Run(MonoUtils registry)
    {
        registry.numDroppingBomb++;
        var i = 0;
        var lastDropTime = 0f;
        while (true)
        {
            if (registry.GetTotalBalls() == 0)
            {
                yield return new WaitForSeconds(RAIN_GAP);
                break;
            }
            if (GameState.IsNormal() && Time.time - lastDropTime >= RAIN_GAP)
            {
                var positions = registry.GetPositions();
                var target = ChooseTarget(positions);
                if (registry.rainBomb.Exists())
                {
                    var bomb = GameObject.Instantiate(registry.rainBomb, target + RainStartOffset, Quaternion.Identity);
                    Tweens.MoveTo(bomb, target, RAIN_FALL_TIME).OnComplete(() => RainBombBall.Land(bomb));
                }
                Sound.PlayEffect(Sound.Others.FireBall, 0.8f);
                lastDropTime = Time.time;
                i++;
                if (i == RAIN_BOMBS)
                {
                    yield return new WaitForSeconds(RAIN_GAP);
                    break;
                }
            }
            yield return new WaitForSeconds(0.1f);
        }
        registry.numDroppingBomb--;
    }

    /// <summary>Mostly near the chain fronts: entry 4 or 5 six times in ten when there are that many.</summary>
    public static Vector3 ChooseTarget(List<Vector3> positions)
    {
        if (Rng.Range(0, 10) <= 5 && positions.Count >= 6) return positions[Rng.Range(4, 6)];
        if (positions.Count == 2) return positions[0];
        var count = positions.Count > 1 ? positions.Count - 1 : positions.Count;
        return positions[Rng.Range(0, count)];
    }
}

/// <summary>A falling bomb of the rain: it acts as a bomb marble on the first chain marble it touches.</summary>
public sealed class RainBombBall : Component
{
    private bool done;

    protected override void OnTriggerEnter(Collider other)
    {
        if (done || !other.gameObject.CompareTag("Sphere")) return;
        var t = other.gameObject.GetComponent<Sphere>();
        if (!t.Exists() || t.status != Sphere.Status.Moving || !t.controller.Exists() || t.type == Sphere.Type.Pusher) return;
        done = true;
        // Like any bomb that touches a marble: the ice on it cracks first.
        if (t.iceLayer != 0) t.BreakIce();
        var registry = MonoUtils.instance;
        if (registry.Exists() && registry.bombExplosion.Exists())
            Effects.Play(registry.bombExplosion, t.transform.position - new Vector3(0, 0, 1));
        t.controller.OnBombTouchSphere(t);
        Sound.PlayEffect(Sound.Others.Explosion, 0.8f);
        GameObject.Destroy(gameObject);
    }

    /// <summary>Left a moment at the target so its contact there is seen; a bomb that touched nothing goes without effect.</summary>
    public static void Land(GameObject bomb)
    {
        if (bomb.Exists()) GameObject.Destroy(bomb, 0.1f);
    }
}
