namespace Velmora.Desktop.Rendering;

/// <summary>
/// Which screen commands in front of what moves go into the premultiplied overlay: the longest
/// run of them that stayed the same for a few frames, wherever it starts (a score bar that
/// changes now and then before the rest of the HUD does not keep the rest out). The overlay is
/// kept while its commands stay the same at their places, and made again only when they change
/// or a longer run round it is ready.
/// </summary>
public sealed class ScreenBake
{
    private int[] age = new int[256];
    private int threshold = StaticLayers.StableFrames;
    private int usedSinceBake;
    private int settledFrames;
    private ulong key;

    /// <summary>The first screen command the overlay holds.</summary>
    public int Start { get; private set; }

    /// <summary>How many commands from <see cref="Start"/> on it holds; 0: none.</summary>
    public int Count { get; private set; }

    /// <summary>Overlays made so far.</summary>
    public int Bakes { get; private set; }

    /// <summary>
    /// Looks at this frame's screen command hashes (<paramref name="now"/>) against the last
    /// frame's; screen commands from <paramref name="first"/> up to <paramref name="last"/> (-1: all) may go
    /// into the overlay. Returns whether the overlay must be drawn again from <see cref="Start"/> and <see cref="Count"/>.
    /// </summary>
    public bool Plan(ReadOnlySpan<ulong> now, ReadOnlySpan<ulong> before, int first, int last = -1)
    {
        var total = now.Length;
        if (age.Length < total) Array.Resize(ref age, Math.Max(total, age.Length * 2));
        for (var i = 0; i < total; i++) age[i] = i < before.Length && now[i] == before[i] ? age[i] + 1 : 0;
        var end = last < 0 ? total : Math.Min(last, total);

        var valid = Count > 0 && Start >= first && Start + Count <= end && Key(now, Start, Count) == key;
        if (!valid && Count > 0)
        {
            // Went stale; if that keeps happening soon after baking, wait longer next time.
            if (usedSinceBake < StaticLayers.WastedFrames) threshold = Math.Min(StaticLayers.MaxStableFrames, threshold * 2);
            Count = 0;
        }
        int bestStart = 0, bestCount = 0;
        for (var i = Math.Max(0, first); i < end;)
        {
            if (age[i] < threshold)
            {
                i++;
                continue;
            }
            var j = i;
            while (j < end && age[j] >= threshold) j++;
            if (j - i > bestCount) (bestStart, bestCount) = (i, j - i);
            i = j;
        }
        var holds = bestStart <= Start && bestStart + bestCount >= Start + Count;
        var rebake = bestCount > 0 && (!valid || (holds && bestCount > Count));
        if (rebake)
        {
            (Start, Count) = (bestStart, bestCount);
            key = Key(now, Start, Count);
            usedSinceBake = 0;
            Bakes++;
        }
        if (Count == 0) return false;
        usedSinceBake++;
        // Settled: the overlay holds all that stays put, and has for a while: back to the short wait.
        settledFrames = bestStart == Start && bestCount == Count ? settledFrames + 1 : 0;
        if (settledFrames >= StaticLayers.SettledFrames) threshold = StaticLayers.StableFrames;
        return rebake;
    }

    private static ulong Key(ReadOnlySpan<ulong> hashes, int start, int count)
    {
        var h = StaticLayers.Mix(0x9E3779B97F4A7C15UL, (ulong)(uint)start);
        for (var i = start; i < start + count; i++) h = StaticLayers.Mix(h, hashes[i]);
        return h;
    }
}
