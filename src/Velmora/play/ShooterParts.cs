using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>The cannon's trigger volume: a heart-boss fireball that reaches it slows the shots.</summary>
public sealed class CannonMain : Component
{
    public const string FIRE_TAG = "Boss2Fire";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(FIRE_TAG) && BallShooter.instance.Exists())
            BallShooter.instance.HitByFire(other.gameObject);
    }
}

/// <summary>
/// The volume around the play field. A fired marble that leaves it has missed everything: it
/// is removed and the next shot is allowed at once.
/// </summary>
public sealed class Bound : Component
{
    protected override void OnTriggerExit(Collider other)
    {
        var sphere = other.GetComponent<Sphere>();
        if (!sphere.Exists() || sphere.status != Sphere.Status.Flying) return;
        sphere.MyDestroy();
        GameState.EndFlying();
        var guides = GuideController.instance;
        if (guides.Exists() && guides.IsShowing(Guide.Type.TipSkipBall)) guides.Done(Guide.Type.TipSkipBall);
    }
}

/// <summary>Keeps an object upright while the rig it sits on turns.</summary>
public sealed class DontRotate : Component
{
    protected override void Update() => transform.rotation = System.Numerics.Quaternion.Identity;

    protected override void LateUpdate() => transform.rotation = System.Numerics.Quaternion.Identity;
}

/// <summary>Lays the rail's groove across the field at the height its object was moved to.</summary>
public sealed class SliderRail : Component
{
    public const float HALF_LENGTH = 8.4f;

    private float laidAtY = float.NaN;

    protected override void Start() => Lay();

    protected override void LateUpdate() => Lay();

    // Line points are in world space, so they follow the object by hand.
    private void Lay()
    {
        var p = transform.position;
        if (p.Y == laidAtY) return;
        var line = GetComponent<LineRenderer>();
        if (!line.Exists()) return;
        laidAtY = p.Y;
        line.z = p.Z;
        line.points = new List<System.Numerics.Vector3>
        {
            new(p.X - HALF_LENGTH, p.Y, p.Z),
            new(p.X + HALF_LENGTH, p.Y, p.Z),
        };
    }
}
