namespace Velmora.Platform;

/// <summary>Base of everything the engine owns: objects and their components.</summary>
public abstract class EngineObject
{
    [NotReset("ids stay unique for the whole process")]
    private static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; private set; }

    /// <summary>True once the engine has destroyed this object (immediately or after its delay).</summary>
    public bool IsDestroyed { get; internal set; }

    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref nextId);
}

public static class EngineObjectExtensions
{
    /// <summary>
    /// The one test for "is this link usable": a destroyed object counts as empty everywhere.
    /// Every link test in the game goes through here.
    /// </summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;

    /// <summary>A transform is usable while its object is.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Transform? t)
        => t is not null && !t.gameObject.IsDestroyed;
}
