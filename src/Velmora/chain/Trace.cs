namespace Velmora.Chain;

/// <summary>The guide marble: runs once along its path at level start, outside the chain.</summary>
public class Trace : Sphere
{
    protected override void Update() => MyUpdate();
}
