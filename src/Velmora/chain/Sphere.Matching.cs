using System.Numerics;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Chain;

/// <summary>Runs through a marble, its neighbourhood, and the cover layers an explosion costs.</summary>
public partial class Sphere
{
    private const float BREAK_FX_DEPTH = 0.3f;
    private const float BREAK_FX_TIME = 1f;

    public bool IsCovered => iceLayer != 0 || protectLayer != 0;

    /// <summary>The run of same-type marbles through this one, front to rear; bomb-marked neighbours count as equal.</summary>
    public List<Sphere> GetTheSames()
    {
        var run = new List<Sphere>();
        AddTheSames(run);
        return run;
    }

    /// <summary><see cref="GetTheSames"/> added to the end of <paramref name="into"/>.</summary>
    public void AddTheSames(List<Sphere> into)
    {
        var s = this;
        while (s._leader.Exists() && Extends(s, s._leader)) s = s._leader;
        into.Add(s);
        while (s._follower.Exists() && Extends(s, s._follower))
        {
            s = s._follower;
            into.Add(s);
        }
    }

    // A bomb-marked start also takes the marked block from a marble of its colour touching it, so the
    // run is the same whichever end of the block the walk towards the front stops at.
    private bool Extends(Sphere current, Sphere next) =>
        next.type == type || (next.willExplode && (current.willExplode || (willExplode && current.type == type)));

    /// <summary>The longest run a multi-colour marble can make with what is beside it, front to rear.</summary>
    public List<Sphere> GetTheSamesOfMultiColor()
    {
        var run = new List<Sphere>();
        AddTheSamesOfMultiColor(run);
        return run;
    }

    /// <summary><see cref="GetTheSamesOfMultiColor"/> into <paramref name="run"/>, which it empties first.</summary>
    public void AddTheSamesOfMultiColor(List<Sphere> run)
    {
        run.Clear();
        var l = newLeader;
        var r = newFollower;
        if (l.Exists() && r.Exists())
        {
            l.AddTheSames(run);
            run.Add(this);
            r.AddTheSames(run);
            return;
        }
        if (r.Exists())
        {
            run.Add(this);
            r.AddTheSames(run);
            var rr = r.newFollower;
            if (rr.Exists() && run.Count < 3)
            {
                run.Clear();
                run.Add(this);
                run.Add(r);
                run.Add(rr);
            }
            return;
        }
        if (l.Exists())
        {
            l.AddTheSames(run);
            run.Add(this);
            var ll = l.newLeader;
            // Front to rear like every other run, so its ends are the marbles beside the gap.
            if (ll.Exists() && run.Count < 3)
            {
                run.Clear();
                run.Add(ll);
                run.Add(l);
                run.Add(this);
            }
        }
    }

    /// <summary>Up to <paramref name="radius"/> leaders (nearest first), this marble, then up to as many followers short of a pusher.</summary>
    public List<Sphere> GetAroundSpheres(int radius)
    {
        var result = new List<Sphere>();
        var s = _leader;
        for (var k = 0; k < radius && s.Exists(); k++, s = s._leader) result.Add(s);
        result.Add(this);
        s = _follower;
        for (var k = 0; k < radius && s.Exists() && s.type != Type.Pusher; k++, s = s._follower) result.Add(s);
        return result;
    }

    // ---- covers ------------------------------------------------------------------------------------

    public void BreakIce()
    {
        if (iceLayer <= 0) return;
        iceLayer--;
        var registry = MonoUtils.instance;
        if (iceLayer == 0)
        {
            GameObject.Destroy(iceCover);
            iceCover = null;
        }
        else ShowLayers(iceCover, registry.Exists() ? registry.iceCoverSprites : null, iceLayer);
        SpawnBreakFx(registry.Exists() ? registry.breakIceFx : null, iceLayer);
    }

    public void BreakProtect()
    {
        if (protectLayer <= 0) return;
        protectLayer--;
        var registry = MonoUtils.instance;
        if (protectLayer == 0)
        {
            GameObject.Destroy(protectCover);
            protectCover = null;
        }
        else ShowLayers(protectCover, registry.Exists() ? registry.protectCoverSprites : null, protectLayer);
        SpawnBreakFx(registry.Exists() ? registry.breakProtectFx : null, protectLayer);
    }

    /// <summary>One more protect layer; the first one brings its cover.</summary>
    public void AddProtectLayer()
    {
        protectLayer++;
        var registry = MonoUtils.instance;
        if (!registry.Exists()) return;
        if (!protectCover.Exists())
        {
            var parent = controller.Exists() ? controller.transform : null;
            protectCover = MakeCover(registry.protectCover, registry.protectCoverSprites, protectLayer, parent);
        }
        else ShowLayers(protectCover, registry.protectCoverSprites, protectLayer);
    }

    private static void ShowLayers(GameObject? cover, string[]? sprites, int layers)
    {
        if (!cover.Exists() || sprites is null || layers - 1 >= sprites.Length) return;
        var sr = cover.GetComponent<SpriteRenderer>();
        if (sr.Exists()) sr.sprite = sprites[layers - 1];
    }

    private void SpawnBreakFx(GameObject[]? effects, int layersLeft)
    {
        if (effects is null || layersLeft >= effects.Length || !effects[layersLeft].Exists()) return;
        var fx = GameObject.Instantiate(effects[layersLeft], transform);
        fx.transform.localPosition = new Vector3(0, 0, -1) * BREAK_FX_DEPTH;
        GameObject.Destroy(fx, BREAK_FX_TIME);
    }
}
