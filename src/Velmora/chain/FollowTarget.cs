using System.Numerics;
using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>Keeps an effect at a fixed offset from a marble without turning with its roll.</summary>
public sealed class FollowTarget : Component
{
    public GameObject? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target.Exists()) transform.position = target.transform.position + offset;
    }
}
