using Velmora.Platform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A menu's layers over a few small things that keep moving (the home screen's vignette and
/// panels over rolling marbles and a pulsing Play button; the map's medallions, a dialog's dim
/// and panel over a pulsing halo): everything that stays put after the back bake, up to where the
/// moving things get too many or too large, is baked with the back layers into one opaque picture,
/// as if the moving things were not there. The renderer shows that picture and draws only the
/// moving things' own areas again, command by command, clipped to them.
/// </summary>
public sealed class CompositeBake
{
    /// <summary>At most this many moving world commands inside the picture's run (marbles rolling along a groove).</summary>
    public const int MaxMovingWorld = 48;
    /// <summary>At most this many moving screen commands: each one's area draws every command reaching into it again.</summary>
    public const int MaxMovingScreen = 12;
    /// <summary>At most this much of the screen may be drawn again each frame (the moving things' boxes).</summary>
    public const float MaxMovingArea = 0.3f * Renderer.Width * Renderer.Height;
    /// <summary>Fewer unchanging commands than this are not worth a picture of the screen's size.</summary>
    public const int MinStill = 4;

    private int[] worldAge = new int[256], screenAge = new int[256];
    private bool[] moving = new bool[256];
    private int threshold = StaticLayers.StableFrames;
    private int usedSinceBake;
    private ulong key;

    /// <summary>The first command (world first, then screen) of the run the picture stands for.</summary>
    public int Start { get; private set; }

    /// <summary>The end of that run; <see cref="Start"/> when there is no picture.</summary>
    public int End { get; private set; }

    /// <summary>Whether command <paramref name="i"/> of the run is one of the moving ones, left out of the picture.</summary>
    public bool IsMoving(int i) => moving[i - Start];

    /// <summary>
    /// Looks at this frame's command hashes against the last frame's (world and screen apart, so
    /// a marble more does not move the screen's), with the back bake standing for the first
    /// <paramref name="under"/> commands (its key <paramref name="underKey"/>). <paramref name="area"/>
    /// gives a moving command's area on the screen in pixels, or -1 when it cannot be bounded.
    /// Returns whether the picture must be drawn again: the back bake, then the run's unchanging commands.
    /// </summary>
    public bool Plan(ReadOnlySpan<ulong> worldNow, ReadOnlySpan<ulong> worldBefore, ReadOnlySpan<ulong> screenNow,
        ReadOnlySpan<ulong> screenBefore, int under, ulong underKey, Func<int, float> area)
    {
        Age(ref worldAge, worldNow, worldBefore);
        Age(ref screenAge, screenNow, screenBefore);
        var worldCount = worldNow.Length;
        var total = worldCount + screenNow.Length;
        if (moving.Length < total) Array.Resize(ref moving, Math.Max(total, moving.Length * 2));

        var (start, end, still) = (under, under, 0);
        var h = StaticLayers.Mix(underKey, (ulong)(uint)under);
        if (under > 0)
        {
            var (worldMoving, screenMoving, pixels) = (0, 0, 0f);
            for (var i = under; i < total; i++)
            {
                var world = i < worldCount;
                var j = world ? i : i - worldCount;
                var stays = (world ? worldAge[j] : screenAge[j]) >= threshold;
                if (stays)
                {
                    // Something unchanging in the world over what moves: a level, which its own bakes serve.
                    if (world) break;
                    moving[i - start] = false;
                    h = StaticLayers.Mix(h, screenNow[j] ^ (ulong)(uint)j << 1);
                    still++;
                    end = i + 1;
                    continue;
                }
                var a = area(i);
                if (a < 0 || (world ? ++worldMoving > MaxMovingWorld : ++screenMoving > MaxMovingScreen) || (pixels += a) > MaxMovingArea) break;
                moving[i - start] = true;
                // Where the moving ones are is part of the picture's shape, not what they look like.
                h = StaticLayers.Mix(h, (world ? 1UL << 40 : 1UL << 41) | (uint)j);
            }
        }
        if (still < MinStill) end = start;

        var valid = End > Start && Start == start && End == end && key == h;
        if (!valid && End > Start)
        {
            // Went stale (not merely grown, as when the last of what moved has settled); if that
            // keeps happening soon after baking, wait longer next time.
            var grew = start == Start && end > End;
            if (!grew && usedSinceBake < StaticLayers.WastedFrames) threshold = Math.Min(StaticLayers.MaxStableFrames, threshold * 2);
            End = Start;
        }
        var rebake = end > start && !valid;
        if (rebake)
        {
            (Start, End, key) = (start, end, h);
            usedSinceBake = 0;
        }
        if (End == Start) return false;
        usedSinceBake++;
        if (usedSinceBake >= StaticLayers.SettledFrames) threshold = StaticLayers.StableFrames;
        return rebake;
    }

    private static void Age(ref int[] age, ReadOnlySpan<ulong> now, ReadOnlySpan<ulong> before)
    {
        if (age.Length < now.Length) Array.Resize(ref age, Math.Max(now.Length, age.Length * 2));
        for (var i = 0; i < now.Length; i++) age[i] = i < before.Length && now[i] == before[i] ? age[i] + 1 : 0;
    }
}
