using System.Numerics;

namespace Velmora.Platform;

/// <summary>A body that moves by its velocity each frame (world units per second of game time); no forces.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;

    protected internal override void Update() => transform.position += velocity * Time.deltaTime;
}
