using System.Collections;
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Common;

/// <summary>How a token moves along its waypoints.</summary>
public sealed class TweenArgs
{
    public float speed = 0.7f;
    public Ease easeType = Ease.Linear;
    public LoopType loopType = LoopType.None;
}

/// <summary>A token that knows what to do when its flight ends (usually: go away).</summary>
public interface IMoveCompleteHandler
{
    void OnMoveComplete();
}

/// <summary>Releases tokens one after another along a set of waypoints (bonus points, coins).</summary>
public sealed class SpawnAndMoveObjects : Component
{
    public GameObject? prefab;
    public int quality = 1;
    public float gapTime;
    public TweenArgs tweenArgs = new();
    public List<Transform> path = new();
    public List<Vector3> waypoints = new();

    public void SetWaypoints(IReadOnlyList<Vector3> points)
    {
        waypoints.Clear();
        for (var i = 0; i < points.Count; i++) waypoints.Add(points[i]);
    }

    /// <summary>The usual flight: from a start, over a bend, to a target.</summary>
    public void SetWaypoints(Vector3 from, Vector3 bend, Vector3 to)
    {
        waypoints.Clear();
        waypoints.Add(from);
        waypoints.Add(bend);
        waypoints.Add(to);
    }

    /// <summary>
    /// Sends the tokens along the waypoints, one every <see cref="gapTime"/>, as <see cref="DoTask"/>
    /// run as this object's routine would; a token made only of parts that can start over is
    /// played from the level's pool, and nothing else is made per flight.
    /// </summary>
    public void Release()
    {
        if (waypoints.Count == 0)
            foreach (var t in path)
                waypoints.Add(t.position);
        if (!prefab.Exists() || waypoints.Count > Waypoints.Max || !world.Effects.CanPlay(prefab))
        {
            StartCoroutine(DoTask());
            return;
        }
        // Copied so a later SetWaypoints does not bend the tokens already on their way.
        var points = new Waypoints();
        for (var i = 0; i < waypoints.Count; i++) points.points[i] = waypoints[i];
        points.count = waypoints.Count;
        ReleaseFrom(new Flight(this, prefab, points, 0));
    }

    private readonly record struct Flight(SpawnAndMoveObjects From, GameObject Prefab, Waypoints Points, int Index);

    private struct Waypoints
    {
        public const int Max = 4;
        public Four points;
        public int count;
    }

    [System.Runtime.CompilerServices.InlineArray(Waypoints.Max)]
    private struct Four
    {
        private Vector3 first;
    }

    // One token, then the next after the gap, for as many as there are.
    private static void ReleaseFrom(Flight f)
    {
        if (f.Index >= f.From.quality) return;
        if (f.Points.count > 0)
            Effects.Play(f.Prefab, f.Points.points[0], -1, f, static (token, f) =>
            {
                var args = f.From.tweenArgs;
                var all = f.Points.points;
                ReadOnlySpan<Vector3> points = all;
                Tweens.PlayPath(token, points[..f.Points.count], args.speed, args.easeType, args.loopType, static t => Arrive(t));
            });
        f.From.After(f.From.gapTime, f with { Index = f.Index + 1 }, static next => ReleaseFrom(next));
    }

    public IEnumerator DoTask()
    {
        if (waypoints.Count == 0)
            foreach (var t in path)
                waypoints.Add(t.position);
        // Copied so a later SetWaypoints does not bend the tokens already on their way.
        var points = waypoints.ToArray();
        for (var i = 0; i < quality; i++)
        {
            if (prefab.Exists() && points.Length > 0)
            {
                var token = GameObject.Instantiate(prefab, points[0], Quaternion.Identity);
                Tweens.MovePathBySpeed(token, points, tweenArgs.speed)
                    .SetEase(tweenArgs.easeType)
                    .SetLoop(tweenArgs.loopType)
                    .OnComplete(() => Arrive(token));
            }
            yield return new WaitForSeconds(gapTime);
        }
    }

    private static void Arrive(GameObject token)
    {
        if (!token.Exists()) return;
        var handler = token.GetComponent<IMoveCompleteHandler>();
        if (handler is not null) handler.OnMoveComplete();
        else GameObject.Destroy(token);
    }
}

/// <summary>The plain token: it vanishes on arrival.</summary>
public sealed class MoveToken : Component, IMoveCompleteHandler
{
    protected override bool Replayable => true;

    // Nothing of its own to put back.
    protected override void CopyPlainFields(Component template) { }

    public void OnMoveComplete() => GameObject.Destroy(gameObject);
}
