using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.Fuzz;

/// <summary>What a run of one target found.</summary>
public sealed record FuzzReport(string Target, int Inputs, int Accepted, List<string> Crashes, List<string> Hangs, int DistinctMessages, TimeSpan Elapsed)
{
    public override string ToString() =>
        $"{Target,-24} inputs {Inputs,7}  accepted {Accepted,7}  crashes {Crashes.Count,3}  hangs {Hangs.Count,3}  distinct errors {DistinctMessages,5}  {Elapsed.TotalSeconds,6:0.0} s";
}

/// <summary>
/// Feeds a target seeded mutations of its seeds. An exception is a crash; an input that takes
/// longer than the hang limit is a hang (its run is left behind and not waited for).
/// </summary>
public static partial class FuzzRunner
{
    public static FuzzReport Run(IFuzzTarget target, int inputs, int seed, TimeSpan hangLimit, Action<int>? progress = null)
    {
        var mutator = new Mutator(seed);
        var seeds = target.Seeds;
        var crashes = new List<string>();
        var hangs = new List<string>();
        var messages = new HashSet<string>(StringComparer.Ordinal);
        var accepted = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < inputs; i++)
        {
            var input = i < seeds.Count ? seeds[i] : mutator.Mutate(seeds[mutator.Random.Next(seeds.Count)]);
            var run = Task.Run(() => target.Run(input));
            try
            {
                if (!run.Wait(hangLimit))
                {
                    hangs.Add($"input {i} ({input.Length} bytes) ran past {hangLimit.TotalSeconds:0.#} s");
                    continue;
                }
                var verdict = run.Result;
                if (verdict.Accepted) accepted++;
                else messages.Add(Shape(verdict.Message ?? ""));
            }
            catch (AggregateException e)
            {
                var inner = e.InnerException ?? e;
                crashes.Add($"input {i} ({input.Length} bytes): {inner.GetType().Name}: {inner.Message}");
            }
            if (i % 1000 == 0) progress?.Invoke(i);
        }
        return new FuzzReport(target.Name, inputs, accepted, crashes, hangs, messages.Count, clock.Elapsed);
    }

    // Messages that differ only in numbers or quoted values are one kind of error.
    private static string Shape(string message) => Quoted().Replace(Digits().Replace(message, "#"), "\"…\"");

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    [GeneratedRegex("\"[^\"]*\"")]
    private static partial Regex Quoted();
}
