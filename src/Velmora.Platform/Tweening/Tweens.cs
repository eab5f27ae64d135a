using System.Numerics;

namespace Velmora.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
    InBack,
    OutBounce,
    OutElastic,
}

public enum LoopType
{
    None,
    Loop,
    PingPong,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; var u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            case Ease.OutElastic:
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}

/// <summary>One running tween. Configure with the fluent setters right after creating it.</summary>
public sealed class Tween
{
    internal GameObject? target;
    internal float duration;
    internal float elapsed;
    internal float delay;
    internal Ease ease = Ease.Linear;
    internal LoopType loop;
    internal bool realTime;
    internal bool forward = true;
    internal Action<float>? apply;
    // What the common tweens change, kept here rather than in a closure per tween.
    internal Kind kind;
    internal Vector3 fromVector, toVector;
    internal float fromValue, toValue;
    internal Action<float>? onValue;
    internal Action<float>? onUpdate;
    internal Action? onComplete;
    internal Action? onStart;
    internal bool started;
    internal TweenRunner? runner;
    /// <summary>Counts the tween's starts: an entry of the runner is live only for the start it was queued for.</summary>
    internal int life;
    internal bool runnerOwned;

    // Back to how a new tween starts (target, length and what it changes are set by whoever starts it).
    internal void Reset()
    {
        elapsed = 0;
        delay = 0;
        ease = Ease.Linear;
        loop = LoopType.None;
        realTime = false;
        forward = true;
        started = false;
        IsDone = false;
        apply = null;
        arrived = null;
        pathCount = 0;
        onValue = null;
        onUpdate = null;
        onComplete = null;
        onStart = null;
        life++;
    }

    /// <summary>
    /// Starts this value tween again, from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="time"/>, exactly as a new one made now would run, callbacks kept. Only for
    /// whoever made it and holds it alone: a marble easing its own speed again and again.
    /// </summary>
    public Tween Restart(float from, float to, float time)
    {
        if (kind != Kind.Value || runner is null || runnerOwned) throw new InvalidOperationException("Only a value tween its maker holds can be restarted.");
        var (onValueKept, onCompleteKept, onUpdateKept, onStartKept, easeKept) = (onValue, onComplete, onUpdate, onStart, ease);
        Reset();
        (onValue, onComplete, onUpdate, onStart, ease) = (onValueKept, onCompleteKept, onUpdateKept, onStartKept, easeKept);
        (fromValue, toValue, duration) = (from, to, time);
        runner.Add(this);
        return this;
    }

    public bool IsDone { get; internal set; }

    public GameObject? Target => target;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetLoop(LoopType l) { loop = l; return this; }
    public Tween SetDelay(float d) { delay = d; return this; }
    /// <summary>Runs on real time, so it keeps moving while the game time is scaled down or stopped.</summary>
    public Tween SetRealTime(bool value = true) { realTime = value; return this; }
    public Tween OnUpdate(Action<float> a) { onUpdate += a; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnStart(Action a) { onStart += a; return this; }

    public void Kill() => IsDone = true;

    internal enum Kind { Custom, Value, Position, LocalPosition, Scale, ZAngle, Alpha, OffsetArc, Path }

    // A path of a runner's own tween: its points and the distance along it to each, kept for the next path.
    internal Vector3[] pathPoints = Array.Empty<Vector3>();
    internal float[] pathDistances = Array.Empty<float>();
    internal int pathCount;
    internal Action<GameObject>? arrived;

    private void PathAt(float v)
    {
        var n = pathCount;
        if (n == 0) return;
        var total = pathDistances[n - 1];
        if (n == 1 || total <= 0) { target!.transform.position = pathPoints[n - 1]; return; }
        var d = v * total;
        var i = Array.BinarySearch(pathDistances, 0, n, d);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, n - 1);
        var seg = pathDistances[i] - pathDistances[i - 1];
        var u = seg <= 0 ? 1 : (d - pathDistances[i - 1]) / seg;
        target!.transform.position = Vector3.Lerp(pathPoints[i - 1], pathPoints[i], u);
    }

    /// <summary>Writes the eased progress <paramref name="v"/> into what the tween changes.</summary>
    internal void Apply(float v)
    {
        switch (kind)
        {
            case Kind.Value: onValue!(fromValue + (toValue - fromValue) * v); break;
            case Kind.Position: target!.transform.position = Vector3.Lerp(fromVector, toVector, v); break;
            case Kind.LocalPosition: target!.transform.localPosition = Vector3.Lerp(fromVector, toVector, v); break;
            case Kind.Scale: target!.transform.localScale = Vector3.Lerp(fromVector, toVector, v); break;
            case Kind.ZAngle:
                target!.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Mathx.LerpUnclamped(fromValue, toValue, v) * Mathx.Deg2Rad);
                break;
            case Kind.Alpha: target!.visual.alpha = Mathx.LerpUnclamped(fromValue, toValue, v); break;
            case Kind.Path: PathAt(v); break;
            case Kind.OffsetArc:
            {
                var e = 1 - (1 - v) * (1 - v);
                target!.visual.offset = v >= 1 ? Vector3.Zero : fromVector * (1 - e) + toVector * MathF.Sin(MathF.PI * e);
                break;
            }
            default: apply?.Invoke(v); break;
        }
    }

    /// <summary>Jumps to the end, running the completion callback.</summary>
    public void Complete()
    {
        if (IsDone) return;
        Apply(1);
        onUpdate?.Invoke(1);
        IsDone = true;
        onComplete?.Invoke();
        arrived?.Invoke(target!);
    }
}

/// <summary>Steps every tween of a world once per frame.</summary>
public sealed class TweenRunner
{
    // A restarted tween is queued again at the end, as a new one would be; the entry it had
    // before counts as finished (its life number is old).
    private readonly List<(Tween tween, int life)> running = new();
    // Tweens only this runner holds (see Tweens.PlayScaleTo), waiting to be used again.
    // Sized past the most tweens a level ends in one step, so their return grows nothing mid-play.
    private readonly Stack<Tween> free = new(128);
    private readonly World world;

    internal TweenRunner(World world) => this.world = world;

    public int Count => running.Count;

    public Tween Add(Tween t)
    {
        t.runner = this;
        running.Add((t, t.life));
        return t;
    }

    /// <summary>A tween nobody but this runner will hold: a used one when there is one.</summary>
    internal Tween Rent(GameObject target, float duration, Tween.Kind kind)
    {
        // Room for a short path from the start, so a tween used for one need not grow later.
        if (free.Count == 0)
        {
            world.Grew();
            free.Push(new Tween { runnerOwned = true, pathPoints = new Vector3[4], pathDistances = new float[4] });
        }
        var t = free.Pop();
        t.Reset();
        t.target = target;
        t.duration = duration;
        t.kind = kind;
        return t;
    }

    private static bool Live((Tween tween, int life) e) => e.life == e.tween.life && !e.tween.IsDone;

    public void Kill(GameObject target)
    {
        foreach (var (t, _) in running)
            if (t.target == target) t.IsDone = true;
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var e in running)
            if (Live(e) && e.tween.target == target) return true;
        return false;
    }

    internal void Step(float dt, float realDt)
    {
        var n = running.Count;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var entry = running[i];
            if (!Live(entry)) { any = true; continue; }
            var t = entry.tween;
            try
            {
                if (Advance(t, dt, realDt)) any = true;
            }
            catch (Exception e) when (!world.Strict)
            {
                // The tween's callbacks are closures of whoever made it; the tween is what stops.
                t.IsDone = true;
                any = true;
                world.Contain(e, FramePhase.Tween, null, t.target?.name ?? "(no object)", "the tween was stopped");
            }
        }
        if (any) RemoveFinished();
    }

    // In place, order kept; a finished tween of the runner's own goes back to be used again.
    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var e = running[i];
            if (Live(e)) running[kept++] = e;
            else if (e.tween.runnerOwned && e.life == e.tween.life) free.Push(e.tween);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>One frame of one tween; true when it finished.</summary>
    private static bool Advance(Tween t, float dt, float realDt)
    {
        if (t.target is not null && t.target.IsDestroyed) { t.IsDone = true; return true; }
        var step = t.realTime ? realDt : dt;
        if (t.delay > 0)
        {
            t.delay -= step;
            if (t.delay > 0) return false;
            step = -t.delay;
            t.delay = 0;
        }
        if (!t.started) { t.started = true; t.onStart?.Invoke(); }
        t.elapsed += step;
        var done = false;
        float p;
        if (t.duration <= 0) { p = 1; done = t.loop == LoopType.None; }
        else
        {
            p = t.elapsed / t.duration;
            if (p >= 1)
            {
                switch (t.loop)
                {
                    case LoopType.None: p = 1; done = true; break;
                    case LoopType.Loop: t.elapsed %= t.duration; p = t.elapsed / t.duration; break;
                    case LoopType.PingPong: t.elapsed %= t.duration; t.forward = !t.forward; p = t.elapsed / t.duration; break;
                }
            }
        }
        var k = t.forward ? p : 1 - p;
        var v = Easing.Apply(t.ease, k);
        t.Apply(v);
        t.onUpdate?.Invoke(v);
        if (!done) return false;
        t.IsDone = true;
        t.onComplete?.Invoke();
        t.arrived?.Invoke(t.target!);
        return true;
    }
}

/// <summary>Tween factories on the current world.</summary>
public static class Tweens
{
    private static TweenRunner R => (World.Current ?? throw new InvalidOperationException("No running world.")).Tweens;

    /// <summary>Tweens a value from <paramref name="from"/> to <paramref name="to"/>; the callback gets the value each frame.</summary>
    public static Tween Value(GameObject? owner, float from, float to, float time, Action<float> onValue)
    {
        var t = new Tween { target = owner, duration = time, kind = Tween.Kind.Value, fromValue = from, toValue = to, onValue = onValue };
        return R.Add(t);
    }

    /// <summary>A value tween made now and left waiting: <see cref="Tween.Restart"/> runs it when it is wanted (its maker keeps it).</summary>
    public static Tween Prepared(GameObject? owner, Action<float> onValue) =>
        new() { target = owner, kind = Tween.Kind.Value, onValue = onValue, runner = R, IsDone = true };

    public static Tween MoveTo(GameObject go, Vector3 to, float time, bool local = false)
    {
        var tr = go.transform;
        var from = local ? tr.localPosition : tr.position;
        var t = new Tween { target = go, duration = time, kind = local ? Tween.Kind.LocalPosition : Tween.Kind.Position, fromVector = from, toVector = to };
        return R.Add(t);
    }

    public static Tween MoveToBySpeed(GameObject go, Vector3 to, float speed) =>
        MoveTo(go, to, speed <= 0 ? 0 : Vector3.Distance(go.transform.position, to) / speed);

    /// <summary>Moves along the waypoints (world space) over the given time; the ease runs over the whole length.</summary>
    public static Tween MovePath(GameObject go, IReadOnlyList<Vector3> points, float time)
    {
        var pts = points.ToArray();
        var cum = new float[pts.Length];
        for (var i = 1; i < pts.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        var total = pts.Length > 0 ? cum[^1] : 0;
        var tr = go.transform;
        var t = new Tween { target = go, duration = time };
        t.apply = v =>
        {
            if (pts.Length == 0) return;
            if (pts.Length == 1 || total <= 0) { tr.position = pts[^1]; return; }
            var d = v * total;
            var i = Array.BinarySearch(cum, d);
            if (i < 0) i = ~i;
            i = Math.Clamp(i, 1, pts.Length - 1);
            var seg = cum[i] - cum[i - 1];
            var u = seg <= 0 ? 1 : (d - cum[i - 1]) / seg;
            tr.position = Vector3.Lerp(pts[i - 1], pts[i], u);
        };
        return R.Add(t);
    }

    public static Tween MovePathBySpeed(GameObject go, IReadOnlyList<Vector3> points, float speed)
    {
        var length = 0f;
        for (var i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return MovePath(go, points, speed <= 0 ? 0 : length / speed);
    }

    public static Tween ScaleTo(GameObject go, Vector3 to, float time)
    {
        var t = new Tween { target = go, duration = time, kind = Tween.Kind.Scale, fromVector = go.transform.localScale, toVector = to };
        return R.Add(t);
    }

    /// <summary>Rotates about z to the given angle (degrees, local).</summary>
    public static Tween RotateTo(GameObject go, float zDegrees, float time)
    {
        var t = new Tween { target = go, duration = time, kind = Tween.Kind.ZAngle, fromValue = Mathx.ZAngle(go.transform.localRotation), toValue = zDegrees };
        return R.Add(t);
    }

    /// <summary>Fades the object's visual alpha (children inherit it when drawn).</summary>
    public static Tween FadeTo(GameObject go, float alpha, float time)
    {
        var t = new Tween { target = go, duration = time, kind = Tween.Kind.Alpha, fromValue = go.visual.alpha, toValue = alpha };
        return R.Add(t);
    }

    // ---- played and forgotten: nobody gets these tweens, so the runner uses them again -----------

    /// <summary>Scales to <paramref name="to"/> over <paramref name="time"/>, like <see cref="ScaleTo"/>, for a caller that keeps no tween.</summary>
    public static void PlayScaleTo(GameObject go, Vector3 to, float time)
    {
        var t = R.Rent(go, time, Tween.Kind.Scale);
        (t.fromVector, t.toVector) = (go.transform.localScale, to);
        R.Add(t);
    }

    /// <summary>
    /// Brings the picture home from an <paramref name="offset"/> along a bow bulging by
    /// <paramref name="bulge"/> (fast at first), over <paramref name="time"/>: a swap of two pictures.
    /// </summary>
    public static void PlayOffsetArc(GameObject go, Vector3 offset, Vector3 bulge, float time)
    {
        var t = R.Rent(go, time, Tween.Kind.OffsetArc);
        (t.fromVector, t.toVector) = (offset, bulge);
        go.visual.offset = offset;
        R.Add(t);
    }

    /// <summary>
    /// Moves along <paramref name="points"/> (world space) at <paramref name="speed"/> units a second,
    /// like <see cref="MovePathBySpeed"/>, then tells <paramref name="arrived"/>; for a caller that keeps no tween.
    /// </summary>
    public static void PlayPath(GameObject go, ReadOnlySpan<Vector3> points, float speed, Ease ease, LoopType loop, Action<GameObject> arrived)
    {
        var length = 0f;
        for (var i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        var t = R.Rent(go, speed <= 0 ? 0 : length / speed, Tween.Kind.Path);
        if (t.pathPoints.Length < points.Length) (t.pathPoints, t.pathDistances) = (new Vector3[points.Length], new float[points.Length]);
        points.CopyTo(t.pathPoints);
        t.pathCount = points.Length;
        if (points.Length > 0) t.pathDistances[0] = 0;
        for (var i = 1; i < points.Length; i++) t.pathDistances[i] = t.pathDistances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        (t.ease, t.loop, t.arrived) = (ease, loop, arrived);
        R.Add(t);
    }

    public static void Kill(GameObject target) => R.Kill(target);

    public static bool IsTweening(GameObject target) => R.IsTweening(target);
}
