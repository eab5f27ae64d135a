using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.BackendClient;

/// <summary>The player's own header (map, leaderboard): the backend's name, the stored country's flag and the stored head.</summary>
public static class SelfInfoView
{
    public static void Show(Text? name, Image? head, Image? flag)
    {
        var manager = PlayFabManager.instance;
        // Before any name is known (no login yet, ever) the label keeps its own text.
        if (manager.Exists() && name.Exists() && manager.GetSelfDisPlayName() is { Length: > 0 } shown) name.text = shown;
        var archive = ArchiveData.GetInstance();
        LeaderBoard.ShowFlag(flag, archive.GetSelfCountryCode());
        if (head.Exists()) head.sprite = ResourceManager.GetHeadSprite(archive.GetSelfHeadSpriteIndex());
    }
}
