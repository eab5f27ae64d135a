using System.Collections;
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The marble thrower: every <see cref="fireInterval"/> seconds, as soon as nothing is in flight,
/// it throws a marble of <see cref="ballType"/> downwards; the marble then flies and joins like a shot.
/// </summary>
public sealed class Boss1 : Component
{
    public const string FIRE_TRIGGER = "fire";
    /// <summary>From the start of the throw to the marble leaving the hand.</summary>
    public const float THROW_DELAY = 0.5f;
    public const float WAIT_STEP = 0.02f;
    /// <summary>The throw is turned from straight down by a whole number of degrees in −MAX_TURN..MAX_TURN − 1.</summary>
    public const int MAX_TURN = 60;

    public Transform? fireTr;
    public Sphere.Type ballType = Sphere.Type.Hidden;
    public float fireInterval = 8;
    public Figure? figure;

    /// <summary>Marbles thrown so far.</summary>
    public int thrown;

    protected override void Start() => StartCoroutine(Throwing());

    private IEnumerator Throwing()
    {
        yield return new WaitForSeconds(fireInterval);
        while (true)
        {
            // The player's shot, a join or a pull-back must end first, as for the cannon; nothing is thrown while the game is paused.
            while (!GameState.IsNormal() || GameState.pauseGame) yield return new WaitForSeconds(WAIT_STEP);
            Fire();
            yield return new WaitForSeconds(fireInterval);
        }
    }

    public void Fire()
    {
        BossFigures.Act(figure, FIRE_TRIGGER);
        Invoke(nameof(Throw), THROW_DELAY);
    }

    private void Throw()
    {
        if (!MonoUtils.instance.Exists()) return;
        var s = SphereController.Spawn(ballType);
        s.transform.position = fireTr.Exists() ? fireTr.position : transform.position;
        s.transform.SetParent(transform.parent, true);
        s.Prepare();
        var turn = Rng.Range(-MAX_TURN, MAX_TURN) * Mathx.Deg2Rad;
        s.flyingDirection = Vector3.Transform(-Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn));
        s.Fly();
        thrown++;
    }
}
