using System.Numerics;
using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>Keeps an effect at a fixed offset from a marble without turning with its roll.</summary>
public sealed class FollowTarget : Component
{
    // Its marble may leave play and come back from the pool as another while the effect plays.
    public GameObject? target { get => targetLink.Target; set => targetLink = value; }
    private Link<GameObject> targetLink;
    public Vector3 offset;

    // An effect that follows: played from the pool, it is told its marble as it wakes.
    protected override bool Replayable => true;

    protected override void CopyPlainFields(Component template) => (offset, targetLink) = (((FollowTarget)template).offset, ((FollowTarget)template).targetLink);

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
