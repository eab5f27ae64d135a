using Velmora.Chain;
using Velmora.Progress;

namespace Velmora;

/// <summary>
/// The reset of what the game keeps for a run: everything the host's scope holds (the
/// preference settings and cipher switch, the term tables and language, the backend and replay
/// settings, test seams) and the engine's run state. What belongs to one world is a service of
/// that world (<see cref="Platform.ServiceTable"/>: the singletons, the chain's shared values, the
/// event bus) and goes with it; what the run was set up with (data folder, preference file, log
/// sink) stays. A static field, property or event added anywhere in the game is registered here
/// (or in the ResetStatics of its class, which is called from here) and nowhere else resets it;
/// the statics test fails for one that is not.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Everything back to its first value: what a fresh process starts with. Every test fixture
    /// calls this before it builds a world and after it tears it down.
    /// </summary>
    public static void Reset()
    {
        // The flow's host, as the engine's reset sees it, whatever world was current.
        Platform.World.Current = null;
        // The one thing the scope cannot drop by itself: the open game database.
        GamePlayData.ResetStatics();
        Platform.EngineStatics.Reset();
        ResetScene();
    }

    /// <summary>
    /// A fresh start of what one scene's play shares (the chains' census and settings, the chain
    /// state stack) in the current world's scene services; an unload empties them too. Every
    /// scene build starts with this.
    /// </summary>
    public static void ResetScene()
    {
        SphereController.ResetStatics();
        GameState.ResetStatics();
    }
}
