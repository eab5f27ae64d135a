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
        waypoints = new List<Vector3>(points);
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
    public void OnMoveComplete() => GameObject.Destroy(gameObject);
}
