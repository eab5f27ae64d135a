using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Velmora.Desktop;

/// <summary>
/// Marks on the way from process start to the first frame, with the JIT's share so far, so the
/// perf report can say where the start-up goes. A mark is a timestamp and two counters; the
/// times against process start are worked out only when the report is written.
/// </summary>
public static class StartupTimeline
{
    private readonly record struct Mark(string What, long Stamp, TimeSpan Jit, long Methods, int Thread);

    private static readonly List<Mark> marks = new();

    /// <summary>Notes that <paramref name="what"/> has just finished (any thread).</summary>
    public static void Note(string what)
    {
        var mark = new Mark(what, Stopwatch.GetTimestamp(), JitInfo.GetCompilationTime(), JitInfo.GetCompiledMethodCount(), Environment.CurrentManagedThreadId);
        lock (marks) marks.Add(mark);
    }

    /// <summary>One line per mark: ms after process start, JIT time and methods compiled by then.</summary>
    public static string Format()
    {
        long now;
        double sinceStart;
        using (var p = Process.GetCurrentProcess())
        {
            now = Stopwatch.GetTimestamp();
            sinceStart = (DateTime.Now - p.StartTime).TotalMilliseconds;
        }
        Mark[] copy;
        lock (marks) copy = marks.OrderBy(m => m.Stamp).ToArray();
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var main = copy.Length > 0 ? copy[0].Thread : 0;
        var last = 0.0;
        foreach (var m in copy)
        {
            var at = sinceStart - (now - m.Stamp) * 1000.0 / Stopwatch.Frequency;
            var step = m.Thread == main ? $"+{at - last,4:0}" : "  bg";
            if (m.Thread == main) last = at;
            s.AppendLine(inv, $"perf: start-up {at,5:0} ms {step}  jit {m.Jit.TotalMilliseconds,4:0} ms {m.Methods,5} methods  {m.What}");
        }
        return s.ToString();
    }
}
