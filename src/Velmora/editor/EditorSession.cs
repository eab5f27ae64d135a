using Velmora.Platform;

namespace Velmora.Editor;

/// <summary>
/// The editing under way, on a persistent object: it outlives a test-play of the level, so
/// coming back from one finds the draft, the undo list and the chosen point as they were. It
/// goes when the editor is left.
/// </summary>
public sealed class EditorSession : Component
{
    public LevelEditor editor = new(LevelDraft.New());

    /// <summary>The name the next save writes under.</summary>
    public string saveName = LevelDraft.NewName;

    /// <summary>The line under the field: what just happened, or what is wrong.</summary>
    public string status = "";

    /// <summary>The last autoplay estimate, and the one running (if any).</summary>
    public AutoplayEstimate? estimate;

    public static EditorSession? Current()
    {
        var s = World.Current?.FindObjectOfType<EditorSession>();
        return s.Exists() ? s : null;
    }

    /// <summary>The session, made for a new level or a copy of shipped level <paramref name="copyOf"/> when there is none.</summary>
    public static EditorSession Ensure(int copyOf)
    {
        var existing = Current();
        if (existing.Exists()) return existing;
        var session = Open(null);
        if (copyOf > 0)
        {
            var name = "Level_" + copyOf;
            var (draft, error) = LevelDraft.Load(Platform.Stores.AppPaths.PackagedDataPath, name);
            if (draft is not null)
            {
                session.editor = new LevelEditor(draft);
                session.saveName = "copy_of_" + copyOf;
                draft.name = session.saveName;
            }
            else session.status = error ?? "";
            Log.Info(draft is not null ? $"Editor: editing a copy of {name}." : $"Editor: {name} cannot be edited: {error}");
        }
        return session;
    }

    /// <summary>A new session on <paramref name="draft"/> (a new level when null), replacing any other.</summary>
    public static EditorSession Open(LevelDraft? draft)
    {
        Close();
        var go = new GameObject("EditorSession");
        go.DontDestroyOnLoad();
        var session = go.AddComponent<EditorSession>();
        if (draft is not null)
        {
            session.editor = new LevelEditor(draft);
            session.saveName = draft.name;
        }
        return session;
    }

    public static void Close()
    {
        var s = Current();
        if (s.Exists())
        {
            s.estimate?.Cancel();
            // Inactive at once, so a session opened in the same frame is the only one found.
            s.gameObject.SetActive(false);
            GameObject.Destroy(s.gameObject);
        }
    }

    protected override void OnDestroy() => estimate?.Cancel();
}
