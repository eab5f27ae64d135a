using System.Numerics;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The cannon. Only what the chain needs from it so far: the aim kinds a level names, the aim
/// direction marbles roll towards, and the hook through which each chain hands it the level.
/// Aiming, firing and reloading are built with the shooter itself.
/// </summary>
public class BallShooter : Component
{
    public enum Type
    {
        Rotate = 0,
        Up = 1,
        Down = 2,
    }

    public static BallShooter? instance;

    /// <summary>The last aim direction, unit length.</summary>
    public Vector3 currentDirection = Vector3.UnitY;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetUp(Attacks attacks)
    {
    }

    /// <summary>Replaces held marbles whose colour has left the board.</summary>
    public void UpdateBalls()
    {
    }
}
