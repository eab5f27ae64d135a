using Velmora.Platform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A decoration that keeps moving right above the floor (a walking elephant, a drifting lotus, a
/// parrot) would stop the back bake at the floor, and the grooves over it would be drawn afresh
/// every frame. This finds such a short moving run of sprites right after the back bake and the
/// unchanging run after it (holding a groove), so the renderer can bake the floor with that run
/// on it, as if the decoration were not there, and draw the decoration's own small area from the
/// floor's picture, the decoration and that run again clipped to the area.
/// </summary>
public sealed class CutOutBake
{
    /// <summary>At most this many moving sprites between the floor and the run baked over them.</summary>
    public const int MaxMoving = 24;

    private int[] age = new int[256];
    private int threshold = StaticLayers.StableFrames;
    private int usedSinceBake;
    private ulong key;

    /// <summary>The first world command over the moving ones that the picture holds.</summary>
    public int Start { get; private set; }

    /// <summary>How many world commands from <see cref="Start"/> on the picture holds; 0: none.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Looks at this frame's world command hashes against the last frame's, with the back bake
    /// standing for the first <paramref name="under"/> commands (its key <paramref name="underKey"/>).
    /// Returns whether the picture must be drawn again: the back bake's picture, then the
    /// commands from <see cref="Start"/> for <see cref="Count"/>.
    /// </summary>
    public bool Plan(ReadOnlySpan<ulong> now, ReadOnlySpan<ulong> before, List<DrawCommand> world, int under, ulong underKey)
    {
        var total = now.Length;
        if (age.Length < total) Array.Resize(ref age, Math.Max(total, age.Length * 2));
        for (var i = 0; i < total; i++) age[i] = i < before.Length && now[i] == before[i] ? age[i] + 1 : 0;

        var (start, end) = (0, 0);
        if (under > 0)
        {
            var b = under;
            while (b < total && b - under < MaxMoving && age[b] < threshold && world[b].Kind == DrawKind.Sprite) b++;
            var c = b;
            var groove = false;
            if (b > under && b < total && age[b] >= threshold)
                for (; c < total && age[c] >= threshold; c++) groove |= world[c].Kind == DrawKind.Line;
            // Sprites alone over the decoration cost about what cutting it out does.
            if (groove) (start, end) = (b, c);
        }

        var valid = Count > 0 && Start == start && Start + Count <= end && Key(now, Start, Count, underKey) == key;
        if (!valid && Count > 0)
        {
            // Went stale; if that keeps happening soon after baking, wait longer next time.
            if (usedSinceBake < StaticLayers.WastedFrames) threshold = Math.Min(StaticLayers.MaxStableFrames, threshold * 2);
            Count = 0;
        }
        var rebake = end > start && (!valid || end - start > Count);
        if (rebake)
        {
            (Start, Count) = (start, end - start);
            key = Key(now, Start, Count, underKey);
            usedSinceBake = 0;
        }
        if (Count == 0) return false;
        usedSinceBake++;
        if (usedSinceBake >= StaticLayers.SettledFrames) threshold = StaticLayers.StableFrames;
        return rebake;
    }

    private static ulong Key(ReadOnlySpan<ulong> hashes, int start, int count, ulong underKey)
    {
        var h = StaticLayers.Mix(underKey, (ulong)(uint)start);
        for (var i = start; i < start + count; i++) h = StaticLayers.Mix(h, hashes[i]);
        return h;
    }
}
