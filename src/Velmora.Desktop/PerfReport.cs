using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop;

/// <summary>
/// Frame-time figures for one run: each frame split into simulation, draw-call issue and present,
/// plus what the renderer counted, the GC's work and the peak working set, printed at exit.
/// Everything per frame goes into preallocated arrays, so measuring allocates nothing.
/// </summary>
public sealed class PerfReport
{
    /// <summary>Frames before this one warm caches and are left out of the figures.</summary>
    public const int WarmFrames = 60;
    private const int Capacity = 1 << 16;

    private readonly float[] total = new float[Capacity];
    private readonly float[] sim = new float[Capacity];
    private readonly float[] draw = new float[Capacity];
    private readonly float[] present = new float[Capacity];
    private readonly int[] calls = new int[Capacity];
    private readonly int[] switches = new int[Capacity];
    // Bytes the game thread allocated in the simulation and the draw phase of each frame.
    private readonly int[] simAlloc = new int[Capacity];
    private readonly int[] drawAlloc = new int[Capacity];
    private int frames;
    private long frameStart, simEnd, drawEnd;
    // Bytes this thread allocated in each part of the steady frames.
    private long allocStart, allocSim, allocDraw, simBytes, drawBytes, presentBytes;
    private long allocatedAtWarm;
    private int gen0AtWarm, gen1AtWarm, gen2AtWarm;
    private TimeSpan pauseAtWarm;
    // Processor time of all the process's threads (the software rasteriser's included): unlike
    // wall time it hardly moves when other programs load the machine.
    private TimeSpan cpuAtWarm;
    private double firstFrameMs = -1;
    private float floorMedianMs = -1;
    // The run's totals when its own frames ended, so a floor measured after them is not counted in.
    private bool stopped;
    private TimeSpan cpuAtStop, pauseAtStop;
    private long allocatedAtStop;
    private int gen0AtStop, gen1AtStop, gen2AtStop;
    private double peakMbAtStop;

    /// <summary>Milliseconds from process start to the end of the first presented frame, once known.</summary>
    public double FirstFrameMs => firstFrameMs;

    public int Frames => frames;

    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Simulated()
    {
        simEnd = Stopwatch.GetTimestamp();
        allocSim = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Drawn()
    {
        drawEnd = Stopwatch.GetTimestamp();
        allocDraw = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the frame after present; <paramref name="drawCalls"/> and <paramref name="textureSwitches"/> are the renderer's counts.</summary>
    public void EndFrame(int drawCalls, int textureSwitches)
    {
        var end = Stopwatch.GetTimestamp();
        if (frames >= WarmFrames)
        {
            var allocEnd = GC.GetAllocatedBytesForCurrentThread();
            simBytes += allocSim - allocStart;
            drawBytes += allocDraw - allocSim;
            presentBytes += allocEnd - allocDraw;
        }
        if (frames == 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // A very long run keeps the figures of its first frames.
        if (frames < Capacity)
        {
            total[frames] = Ms(frameStart, end);
            sim[frames] = Ms(frameStart, simEnd);
            draw[frames] = Ms(simEnd, drawEnd);
            present[frames] = Ms(drawEnd, end);
            calls[frames] = drawCalls;
            switches[frames] = textureSwitches;
            simAlloc[frames] = (int)Math.Min(int.MaxValue, allocSim - allocStart);
            drawAlloc[frames] = (int)Math.Min(int.MaxValue, allocDraw - allocSim);
        }
        frames++;
        if (frames == WarmFrames)
        {
            allocatedAtWarm = GC.GetTotalAllocatedBytes(precise: true);
            gen0AtWarm = GC.CollectionCount(0);
            gen1AtWarm = GC.CollectionCount(1);
            gen2AtWarm = GC.CollectionCount(2);
            pauseAtWarm = GC.GetTotalPauseDuration();
            cpuAtWarm = ProcessorTime();
        }
    }

    /// <summary>Takes the run's totals as they are now: what comes later (a floor run) is left out of them.</summary>
    public void Stop()
    {
        cpuAtStop = ProcessorTime();
        allocatedAtStop = GC.GetTotalAllocatedBytes(precise: true);
        (gen0AtStop, gen1AtStop, gen2AtStop) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        pauseAtStop = GC.GetTotalPauseDuration();
        peakMbAtStop = PeakWorkingSetMb();
        stopped = true;
    }

    private TimeSpan CpuNow => stopped ? cpuAtStop : ProcessorTime();
    private long AllocatedNow => stopped ? allocatedAtStop : GC.GetTotalAllocatedBytes(precise: true);
    private int Gen(int g) => !stopped ? GC.CollectionCount(g) : g == 0 ? gen0AtStop : g == 1 ? gen1AtStop : gen2AtStop;
    private TimeSpan PauseNow => stopped ? pauseAtStop : GC.GetTotalPauseDuration();

    /// <summary>The median frame time of a floor run, to report the game's frames against.</summary>
    public void SetFloor((float medianMs, double cpuMs) floor) => (floorMedianMs, floorCpuMs) = floor;

    private double floorCpuMs = -1;

    /// <summary>The median of the frames recorded so far (all of them, warm-up included).</summary>
    public float MedianOfAll()
    {
        var n = Math.Min(frames, Capacity);
        if (n == 0) return 0;
        var copy = total[..n];
        Array.Sort(copy);
        return copy[n / 2];
    }

    public string Format(string title)
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var first = Math.Min(WarmFrames, frames);
        var n = Math.Min(frames, Capacity) - first;
        s.AppendLine(inv, $"perf: {title}: {frames} frames drawn, figures over frames {first}-{frames}");
        if (firstFrameMs >= 0)
        {
            s.Append(StartupTimeline.Format());
            s.AppendLine(inv, $"perf: first frame {firstFrameMs:0} ms after process start");
        }
        if (n <= 0)
        {
            s.AppendLine("perf: too few frames for figures");
            return s.ToString();
        }
        var sorted = total.AsSpan(first, n).ToArray();
        Array.Sort(sorted);
        float P(double q) => sorted[Math.Min(n - 1, (int)(q * n))];
        s.AppendLine(inv, $"perf: frame ms p50 {P(0.5):0.00} p95 {P(0.95):0.00} p99 {P(0.99):0.00} max {sorted[n - 1]:0.00} mean {Mean(total, first, n):0.00}");
        s.AppendLine(inv, $"perf: mean ms simulation {Mean(sim, first, n):0.00} draw-call issue {Mean(draw, first, n):0.00} present {Mean(present, first, n):0.00}");
        s.AppendLine(inv, $"perf: per frame draw calls {MeanI(calls, first, n):0.0} texture switches {MeanI(switches, first, n):0.0}");
        if (frames >= WarmFrames)
        {
            var steady = frames - WarmFrames;
            if (steady > 0)
            {
                var cpu = (CpuNow - cpuAtWarm).TotalMilliseconds / steady;
                s.AppendLine(inv, $"perf: processor time per frame, all threads {cpu:0.00} ms{(floorCpuMs > 0 ? $" (floor {floorCpuMs:0.00} ms, ratio {cpu / floorCpuMs:0.00})" : "")}");
                // The figure to compare scenes by: it hardly moves with the machine's load.
                if (floorCpuMs > 0) s.AppendLine(inv, $"perf: processor time ratio to the floor {cpu / floorCpuMs:0.00}");
            }
            var bytes = AllocatedNow - allocatedAtWarm;
            s.AppendLine(inv, $"perf: allocated {(steady > 0 ? bytes / steady : 0)} bytes/frame (on the game thread: simulation {(steady > 0 ? simBytes / steady : 0)}, draw {(steady > 0 ? drawBytes / steady : 0)}, present and sound {(steady > 0 ? presentBytes / steady : 0)}); GC gen0 {Gen(0) - gen0AtWarm} gen1 {Gen(1) - gen1AtWarm} gen2 {Gen(2) - gen2AtWarm}, pause {(PauseNow - pauseAtWarm).TotalMilliseconds:0.0} ms");
        }
        if (n >= 4)
        {
            // The first seconds still upload pictures painted in the background and meet new
            // texts; the second half shows what a frame costs once all that is done.
            var half = first + n / 2;
            long simHalf = 0, drawHalf = 0;
            var drawing = 0;
            for (var i = half; i < first + n; i++)
            {
                simHalf += simAlloc[i];
                drawHalf += drawAlloc[i];
                if (drawAlloc[i] > 0) drawing++;
            }
            var m = first + n - half;
            s.AppendLine(inv, $"perf: second half (frames {half}-{first + n}) on the game thread: simulation {simHalf / m} bytes/frame, draw {drawHalf / m} bytes/frame ({drawing} frames drew with any allocation)");
        }
        s.AppendLine(inv, $"perf: GC over the whole run gen0 {Gen(0)} gen1 {Gen(1)} gen2 {Gen(2)}, pause {PauseNow.TotalMilliseconds:0.0} ms");
        var gc = GC.GetGCMemoryInfo();
        s.AppendLine(inv, $"perf: peak working set {(stopped ? peakMbAtStop : PeakWorkingSetMb()):0} MB; managed heap now {gc.HeapSizeBytes / (1024.0 * 1024.0):0} MB, committed {gc.TotalCommittedBytes / (1024.0 * 1024.0):0} MB");
        s.Append(TextureLedger.Format("perf: "));
        if (floorMedianMs > 0)
            s.AppendLine(inv, $"perf: floor frame ms p50 {floorMedianMs:0.00}; game p50 / floor = {P(0.5) / floorMedianMs:0.00}");
        return s.ToString();
    }

    /// <summary>
    /// The renderer's physical floor on this machine: frames that draw nothing but one
    /// full-screen picture straight into the window. Returns their median frame time.
    /// </summary>
    public static (float medianMs, double cpuMs) MeasureFloor(int frameCount)
    {
        var image = Raylib.GenImageGradientLinear(Renderer.Width, Renderer.Height, 45, new Color(60, 40, 20, 255), new Color(200, 160, 90, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var floor = new PerfReport();
        var cpu = ProcessorTime();
        var drawn = 0;
        for (var i = 0; i < frameCount && !Raylib.WindowShouldClose(); i++)
        {
            floor.BeginFrame();
            floor.Simulated();
            Raylib.BeginDrawing();
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
            floor.Drawn();
            Raylib.EndDrawing();
            floor.EndFrame(1, 1);
            drawn++;
        }
        var cpuMs = drawn > 0 ? (ProcessorTime() - cpu).TotalMilliseconds / drawn : 0;
        Raylib.UnloadTexture(texture);
        return (floor.MedianOfAll(), cpuMs);
    }

    private static TimeSpan ProcessorTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    public static double PeakWorkingSetMb()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    private static float Ms(long a, long b) => (float)((b - a) * 1000.0 / Stopwatch.Frequency);

    private static float Mean(float[] a, int first, int n)
    {
        var sum = 0.0;
        for (var i = first; i < first + n; i++) sum += a[i];
        return (float)(sum / n);
    }

    private static float MeanI(int[] a, int first, int n)
    {
        var sum = 0.0;
        for (var i = first; i < first + n; i++) sum += a[i];
        return (float)(sum / n);
    }
}
