using System.Numerics;
using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>Keeps an effect at a fixed offset from a marble without turning with its roll.</summary>
public sealed class FollowTarget : Component
{
    public GameObject? target;
    public Vector3 offset;

    // An effect that follows: played from the pool, it is told its marble as it wakes.
    protected override bool Replayable => true;

    protected override void CopyPlainFields(Component template) => offset = ((FollowTarget)template).offset;

    protected override void OnReplay(Component template)
    {
        base.OnReplay(template);
        target = ((FollowTarget)template).target;
    }

    /// <summary>Plays an effect template that carries a follower at a marble, <paramref name="offset"/> from it.</summary>
    public static void Play(GameObject template, GameObject marble, Vector3 offset, float life = -1) =>
        Effects.Play(template, marble.transform.position + offset, life, (marble, offset), static (go, s) =>
        {
            var follow = go.GetComponent<FollowTarget>()!;
            (follow.target, follow.offset) = s;
        });

    protected override void LateUpdate()
    {
        if (target.Exists()) transform.position = target.transform.position + offset;
    }
}
