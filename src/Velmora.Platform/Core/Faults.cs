namespace Velmora.Platform;

/// <summary>Where in the frame a handler was running; named in fault reports.</summary>
public enum FramePhase
{
    PostedWork,
    InputLatched,
    Trigger,
    Start,
    Update,
    Routine,
    DelayedCall,
    Tween,
    LateUpdate,
    UIEvent,
    ApplicationPause,
    Render,
}

/// <summary>One exception a handler threw and the world contained.</summary>
public sealed record Fault(string ObjectName, string ComponentType, FramePhase Phase, Exception Error, string Outcome)
{
    /// <summary>The log line: who, where, what was done about it, and the exception with its stack.</summary>
    public string Describe() =>
        $"{ComponentType} on '{ObjectName}' threw in {Phase}; {Outcome}, the game goes on. {Error}";
}
