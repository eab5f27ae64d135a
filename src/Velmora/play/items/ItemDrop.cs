using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>Decides whether an explosion drops a pick-up item, and where.</summary>
public static class ItemDrop
{
    /// <summary>By template index of the registry's items.</summary>
    public static readonly float[] Weights = { 100, 100, 100, 100, 100, 20 };

    /// <summary>The item created, or null when none was (including a drop decided off screen).</summary>
    public static GameObject? SpawnRandomItem(MainController main, List<Sphere> explodedBalls, ItemConfig config)
    {
        var n = explodedBalls.Count;
        if (n < config.minExplodeBalls) return null;
        if (Rng.Range(0, 100) > config.randomCoef) return null;
        if (main.numItems >= config.maxItems) return null;
        var now = Time.time;
        if (main.lastItemTime + config.gapTime > now) return null;

        GameObject? item = null;
        var middle = explodedBalls[n / 2];
        var point = middle.Exists() ? middle.transform.position - new Vector3(0, 0, 0.3f) : Vector3.Zero;
        var registry = MonoUtils.instance;
        if (middle.Exists() && OnScreen(point) && registry.Exists() && registry.items.Length > 0)
        {
            var index = CUtils.ChooseRandomWithProbs(Weights);
            if (index < registry.items.Length && registry.items[index].Exists())
                item = GameObject.Instantiate(registry.items[index], point, Quaternion.Identity);
        }
        // An off-screen decision still spends a drop and restarts the gap.
        main.numItems++;
        main.lastItemTime = now;
        return item;
    }

    private static bool OnScreen(Vector3 p)
    {
        var shooter = BallShooter.instance;
        var cam = shooter.Exists() && shooter.uiCamera.Exists() ? shooter.uiCamera
            : World.Current is { } w ? Camera.Main(w) : null;
        if (!cam.Exists()) return false;
        var centre = cam.transform.position;
        return MathF.Abs(p.X - centre.X) < cam.HalfWidth - 0.3f && MathF.Abs(p.Y - centre.Y) < cam.orthographicSize - 1f;
    }
}
