using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Platform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Finds the back layers of a frame that stay the same from frame to frame (a level's floor,
/// grooves and holes; a menu's backdrop and fixed labels), so the renderer can draw them once
/// into a picture and show that picture instead of drawing them again every frame.
/// It needs no marking by the game: the draw list is compared with the last frame's, command by
/// command from the back, through a running hash of everything that decides how a command looks.
/// The bake is only as good as the commands' data: the renderer's output must be a pure function
/// of the commands, the camera and the sprites (which never change once painted).
/// The back layers may keep two pictures: a longer bake (the floor and marbles' shadows that
/// stopped for a moment) is made from the shorter one under it plus the few commands it adds,
/// and when those move again the shorter one is shown as it is. A level's floor is then drawn
/// command by command once, however often what lies on it stops and moves.
/// </summary>
public sealed class StaticLayers
{
    /// <summary>
    /// What the renderer does with the bakes this frame: show picture <see cref="Slot"/>, which
    /// stands for the first <see cref="Count"/> commands (0: none). With <see cref="Redraw"/> the
    /// picture is first made: a copy of picture <see cref="Source"/> (its <see cref="SourceCount"/>
    /// commands; -1: from nothing), then the commands from there to <see cref="Count"/>.
    /// </summary>
    public readonly record struct BakePlan(int Count, int Slot, bool Redraw, int Source, int SourceCount);

    private struct Picture
    {
        public int Count;
        public ulong Key;
    }

    private readonly Picture[] pictures;
    private int shown = -1;

    /// <param name="pictures">How many pictures the bake may keep (one for the screen's layers, two for the back's).</param>
    public StaticLayers(int pictures = 1) => this.pictures = new Picture[Math.Clamp(pictures, 1, 2)];

    /// <summary>Frames a prefix must stay unchanged before it is baked.</summary>
    public const int StableFrames = 3;
    /// <summary>Longest wait when bakes keep going stale soon after they are made.</summary>
    internal const int MaxStableFrames = 120;
    /// <summary>A bake that holds all that stays put this long proves the scene settled: back to the short wait.</summary>
    internal const int SettledFrames = 60;
    /// <summary>A bake that went stale within this many frames was not worth making.</summary>
    internal const int WastedFrames = 30;

    private ulong[] running = new ulong[256];
    private ulong[] previous = new ulong[256];
    private int previousTotal = -1;
    /// <summary>Frames each prefix length has stayed unchanged.</summary>
    private int[] age = new int[256];
    private int threshold = StableFrames;
    private int usedSinceBake;
    private int settledFrames;

    /// <summary>How many commands (world first, then screen) the bake shown holds; 0: none.</summary>
    public int BakedCount => shown < 0 ? 0 : pictures[shown].Count;

    /// <summary>Bakes made so far.</summary>
    public int Bakes { get; private set; }

    /// <summary>Of <see cref="Bakes"/>, those drawn wholly from commands rather than on top of another bake.</summary>
    public int FullBakes { get; private set; }

    /// <summary>
    /// Looks at this frame's commands. Returns how many leading commands the bake stands for this
    /// frame (0: draw everything); <paramref name="rebake"/> says the bake must first be redrawn
    /// from those commands.
    /// </summary>
    public int Plan(DrawList list, out bool rebake)
    {
        var plan = Plan(list, 0, list.CameraPosition);
        rebake = plan.Redraw;
        return plan.Count;
    }

    /// <summary>The back layers' plan from the first command on, drawn from <paramref name="camera"/>.</summary>
    public BakePlan PlanBack(DrawList list, Vector2 camera) => Plan(list, 0, camera);

    /// <summary>This frame's hash of each screen command, once planned from the first command.</summary>
    public ReadOnlySpan<ulong> ScreenCommands => commands.AsSpan(worldCount, commandCount - worldCount);

    /// <summary>The last frame's, as <see cref="ScreenCommands"/>.</summary>
    public ReadOnlySpan<ulong> PreviousScreenCommands => previousCommands.AsSpan(previousWorldCount, previousCommandCount - previousWorldCount);

    /// <summary>This frame's hash of each world command (camera not mixed in), once planned.</summary>
    public ReadOnlySpan<ulong> WorldCommands => commands.AsSpan(0, worldCount);

    /// <summary>The last frame's, as <see cref="WorldCommands"/>.</summary>
    public ReadOnlySpan<ulong> PreviousWorldCommands => previousCommands.AsSpan(0, previousWorldCount);

    /// <summary>This frame's hash of the first <paramref name="count"/> commands with the camera: what a bake of them is.</summary>
    public ulong PrefixKey(int count) => previous[count];

    private int worldCount, previousWorldCount;

    private ulong[] commands = new ulong[256];
    private ulong[] previousCommands = new ulong[256];
    private int commandCount, previousCommandCount;

    /// <summary>Plans the commands from <paramref name="start"/> (world first, then screen) on.</summary>
    private BakePlan Plan(DrawList list, int start, Vector2 camera)
    {
        var world = list.WorldCommands;
        var screen = list.ScreenCommands;
        var all = world.Count + screen.Count;
        start = Math.Min(start, all);
        var total = all - start;
        if (running.Length < total + 1)
        {
            running = new ulong[Math.Max(total + 1, running.Length * 2)];
            var grown = new ulong[running.Length];
            Array.Copy(previous, grown, Math.Min(previous.Length, grown.Length));
            previous = grown;
        }
        if (commands.Length < all)
        {
            commands = new ulong[Math.Max(all, commands.Length * 2)];
            var grown = new ulong[commands.Length];
            Array.Copy(previousCommands, grown, Math.Min(previousCommands.Length, grown.Length));
            previousCommands = grown;
        }
        (commands, previousCommands) = (previousCommands, commands);
        previousCommandCount = commandCount;
        commandCount = all;
        previousWorldCount = worldCount;
        worldCount = world.Count;
        // Screen commands do not depend on the camera, nor on how many world commands came before
        // them; where they start among the screen's commands is part of what is baked.
        var h = start < world.Count ? Mix(Seed(list, camera), (ulong)start) : Mix(0x9E3779B97F4A7C15UL, (ulong)(uint)(start - world.Count) | 1UL << 40);
        running[0] = h;
        for (var i = start; i < all; i++)
        {
            var c = commands[i] = i < world.Count ? Hash(world[i], list) : Hash(screen[i - world.Count], list);
            running[i - start + 1] = h = Mix(h, c);
        }

        // The longest run of commands from the back that is the same as in the last frame.
        var stable = 0;
        if (previousTotal >= 0 && running[0] == previous[0])
        {
            var n = Math.Min(total, previousTotal);
            while (stable < n && running[stable + 1] == previous[stable + 1]) stable++;
        }
        (running, previous) = (previous, running);
        previousTotal = total;
        var now = previous; // this frame's hashes, after the swap

        // How many frames each prefix has stayed the same: a longer prefix never longer than a
        // shorter one. The bake takes the longest that has waited long enough, so marbles that
        // stop for a moment cannot keep the floor behind them from being baked.
        if (age.Length < total + 1) Array.Resize(ref age, Math.Max(total + 1, age.Length * 2));
        for (var k = 1; k <= stable; k++) age[k]++;
        Array.Clear(age, stable + 1, age.Length - stable - 1);
        var ready = stable;
        while (ready > 0 && age[ready] < threshold) ready--;
        var key = now[ready];

        // A picture whose commands changed is of no more use.
        for (var p = 0; p < pictures.Length; p++)
        {
            ref var pic = ref pictures[p];
            if (pic.Count > 0 && (pic.Count > total || now[pic.Count] != pic.Key)) pic.Count = 0;
        }
        // The bake shown went stale; if that keeps happening soon after baking, wait longer next time.
        if (shown >= 0 && pictures[shown].Count == 0 && usedSinceBake < WastedFrames) threshold = Math.Min(MaxStableFrames, threshold * 2);
        int longest = -1, shortest = -1;
        for (var p = 0; p < pictures.Length; p++)
        {
            if (pictures[p].Count == 0) continue;
            if (longest < 0 || pictures[p].Count > pictures[longest].Count) longest = p;
            if (shortest < 0 || pictures[p].Count < pictures[shortest].Count) shortest = p;
        }
        var plan = default(BakePlan);
        if (ready > 0 && (longest < 0 || pictures[longest].Count != ready))
        {
            // A longer prefix is ready (or nothing valid is left): made on top of the most lasting
            // picture still good, into the other one; with one picture, from nothing.
            var source = pictures.Length > 1 && shortest >= 0 && pictures[shortest].Count < ready ? shortest : -1;
            var target = source >= 0 ? 1 - source : longest >= 0 ? longest : 0;
            if (source < 0 && pictures.Length > 1) pictures[1 - target].Count = 0;
            var from = source >= 0 ? pictures[source].Count : 0;
            pictures[target] = new Picture { Count = ready, Key = key };
            shown = target;
            usedSinceBake = 0;
            Bakes++;
            if (source < 0) FullBakes++;
            plan = new BakePlan(ready, target, true, source, from);
        }
        else if (longest >= 0)
        {
            shown = longest;
            plan = new BakePlan(pictures[longest].Count, longest, false, -1, 0);
        }
        else shown = -1;
        if (shown < 0) return plan;
        usedSinceBake++;
        // Settled: the bake holds everything that stays put, and has for a while; a new scene
        // then gets the short wait again. (A bake that keeps a longer prefix waiting is not settled.)
        settledFrames = stable == plan.Count ? settledFrames + 1 : 0;
        if (settledFrames >= SettledFrames) threshold = StableFrames;
        return plan;
    }

    private static ulong Seed(DrawList list, Vector2 camera)
    {
        var h = 0x9E3779B97F4A7C15UL;
        h = Mix(h, camera);
        h = Mix(h, Bits(list.CameraHalfHeight));
        return Mix(h, list.Background);
    }

    /// <summary>Everything of a command that changes how it looks (not its submission number).</summary>
    private static ulong Hash(in DrawCommand c, DrawList list)
    {
        var h = (ulong)c.Kind + 1;
        h = Mix(h, (ulong)(uint)(c.Sprite?.GetHashCode() ?? 0));
        h = Mix(h, c.Position);
        h = Mix(h, Bits(c.Z));
        h = Mix(h, (ulong)(uint)c.Order);
        h = Mix(h, Bits(c.Angle));
        h = Mix(h, ((ulong)Bits(c.Rotation.X) << 32) | Bits(c.Rotation.Y));
        h = Mix(h, ((ulong)Bits(c.Rotation.Z) << 32) | Bits(c.Rotation.W));
        h = Mix(h, c.Size);
        h = Mix(h, c.Pivot);
        h = Mix(h, c.Color);
        h = Mix(h, (ulong)(uint)(c.Text?.GetHashCode() ?? 0));
        h = Mix(h, ((ulong)Bits(c.FontSize) << 32) | (uint)c.Align);
        h = Mix(h, ((ulong)Bits(c.Width) << 32) | (c.Loop ? 1u : 0u));
        h = Mix(h, ((ulong)Bits(c.Clip.X) << 32) | Bits(c.Clip.Y));
        h = Mix(h, ((ulong)Bits(c.Clip.Z) << 32) | Bits(c.Clip.W));
        if (c.Kind == DrawKind.Line)
        {
            h = Mix(h, (ulong)(uint)c.PointCount);
            var points = list.Points;
            for (var i = c.PointStart; i < c.PointStart + c.PointCount; i++) h = Mix(h, points[i]);
        }
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private static ulong Mix(ulong h, Vector2 v) => Mix(h, ((ulong)Bits(v.X) << 32) | Bits(v.Y));

    private static ulong Mix(ulong h, Color c) => Mix(Mix(h, ((ulong)Bits(c.R) << 32) | Bits(c.G)), ((ulong)Bits(c.B) << 32) | Bits(c.A));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Mix(ulong h, ulong v)
    {
        unchecked
        {
            h ^= v * 0x9E3779B97F4A7C15UL;
            h = (h << 27 | h >> 37) * 0xC2B2AE3D27D4EB4FUL;
            return h;
        }
    }
}
