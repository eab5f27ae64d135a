using System.Numerics;

namespace Velmora.Platform;

/// <summary>One key of a part: its local pose at a time of the clip.</summary>
public readonly record struct PoseKey(float time, Vector3 position, float rotation, Vector2 scale)
{
    public PoseKey(float time, Vector3 position, float rotation = 0) : this(time, position, rotation, Vector2.One)
    {
    }
}

/// <summary>The keys of one part in a clip, in time order.</summary>
public sealed class PartTrack
{
    public required string part;
    public List<PoseKey> keys = new();

    /// <summary>The pose at <paramref name="t"/>: eased between the keys either side, held before the first and after the last.</summary>
    public PoseKey Sample(float t)
    {
        if (keys.Count == 0) return default;
        if (t <= keys[0].time) return keys[0];
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.time) continue;
            var a = keys[i - 1];
            var span = b.time - a.time;
            // Smoothstep between keys: limbs ease in and out instead of snapping at each key.
            var u = span <= 0 ? 1 : Easing.Apply(Ease.InOutSine, (t - a.time) / span);
            return new PoseKey(t, Vector3.Lerp(a.position, b.position, u), Mathx.LerpUnclamped(a.rotation, b.rotation, u),
                Vector2.Lerp(a.scale, b.scale, u));
        }
        return keys[^1];
    }
}

/// <summary>A named clip: tracks for some parts of a figure over <see cref="length"/> seconds.</summary>
public sealed class FigureClip
{
    public required string name;
    public float length = 1;
    public bool loop;
    public List<PartTrack> tracks = new();

    /// <summary>Adds a track for a part; keys are (time, local position, degrees about z).</summary>
    public FigureClip Track(string part, params PoseKey[] keys)
    {
        tracks.Add(new PartTrack { part = part, keys = keys.OrderBy(k => k.time).ToList() });
        return this;
    }
}

/// <summary>
/// A figure made of parts (the direct children of its object, each with its own sprite) posed by
/// named clips of keyed position, rotation and scale. A clip plays looped or once; a clip queued
/// behind a one-shot clip starts when it ends. With <see cref="mirror"/> set the whole figure is
/// drawn flipped left to right. Parts without a track in the playing clip keep their rest pose,
/// the pose they had when the figure came to life.
/// </summary>
public sealed class Figure : Component
{
    public readonly Dictionary<string, FigureClip> clips = new();
    /// <summary>Drawn flipped left to right (the parts' poses are mirrored about the figure's own y axis).</summary>
    public bool mirror;
    public float speed = 1;
    /// <summary>Looped from the first frame when nothing else was asked to play (a creature's idle).</summary>
    public string? startClip;

    private Transform[] parts = Array.Empty<Transform>();
    private PoseKey[] rest = Array.Empty<PoseKey>();
    private FigureClip? current;
    private bool currentLoop;
    private float time;
    private FigureClip? queued;
    private bool queuedLoop;

    /// <summary>The clip playing now (null before the first <see cref="Play"/>).</summary>
    public string? Current => current?.name;

    public float ClipTime => time;

    /// <summary>A one-shot clip ran to its end and nothing was queued behind it.</summary>
    public bool IsFinished => current is not null && !currentLoop && time >= current.length && queued is null;

    public Figure AddClip(FigureClip clip)
    {
        clips[clip.name] = clip;
        return this;
    }

    /// <summary>Starts a clip from its start; an unknown name leaves the figure as it is. Clears any queued clip.</summary>
    public void Play(string clip, bool? loop = null)
    {
        if (!clips.TryGetValue(clip, out var c)) return;
        current = c;
        currentLoop = loop ?? c.loop;
        time = 0;
        queued = null;
        Pose();
    }

    /// <summary>Plays <paramref name="clip"/> when the one-shot clip playing now ends (at once when nothing plays or the clip loops).</summary>
    public void Queue(string clip, bool? loop = null)
    {
        if (!clips.TryGetValue(clip, out var c)) return;
        if (current is null || currentLoop)
        {
            Play(clip, loop);
            return;
        }
        queued = c;
        queuedLoop = loop ?? c.loop;
    }

    // Parts are gathered at first use, not when the component is added: a figure built in code
    // gets its parts after its component.
    private bool gathered;

    private void Gather()
    {
        if (gathered) return;
        gathered = true;
        parts = transform.Children.ToArray();
        rest = new PoseKey[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var t = parts[i];
            var s = t.localScale;
            rest[i] = new PoseKey(0, t.localPosition, Mathx.ZAngle(t.localRotation), new Vector2(s.X, s.Y));
        }
    }

    protected internal override void Start()
    {
        if (current is null && startClip is not null) Play(startClip, true);
    }

    protected internal override void Update()
    {
        if (current is null) return;
        time += Time.deltaTime * speed;
        if (time >= current.length)
        {
            if (currentLoop) time = current.length > 0 ? time % current.length : 0;
            else if (queued is not null)
            {
                var over = time - current.length;
                current = queued;
                currentLoop = queuedLoop;
                queued = null;
                time = currentLoop && current.length > 0 ? over % current.length : MathF.Min(over, current.length);
            }
        }
        Pose();
    }

    /// <summary>Writes every part's pose for the current time (after a change of <see cref="mirror"/> too).</summary>
    public void Pose()
    {
        Gather();
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.gameObject.IsDestroyed) continue;
            var pose = rest[i];
            if (current is not null)
                foreach (var track in current.tracks)
                    if (track.part == part.gameObject.name)
                    {
                        pose = track.Sample(MathF.Min(time, current.length));
                        break;
                    }
            var p = pose.position;
            var angle = pose.rotation;
            var sx = pose.scale.X;
            if (mirror)
            {
                p.X = -p.X;
                angle = -angle;
                sx = -sx;
            }
            part.localPosition = p;
            part.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathx.Deg2Rad);
            part.localScale = new Vector3(sx, pose.scale.Y, 1);
        }
    }

    /// <summary>The local pose of a part as last written (for tests and for effects that attach to a limb).</summary>
    public Transform? Part(string name)
    {
        Gather();
        foreach (var p in parts)
            if (p.gameObject.name == name) return p;
        return null;
    }
}
