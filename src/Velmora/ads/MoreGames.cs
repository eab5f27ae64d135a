using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Ads;

/// <summary>A button that opens the maker's page of all its games (<see cref="StoreLinks.DeveloperPage"/>).</summary>
public class MoreGameBtn : Component
{
    public void OnClick()
    {
        PlayLog.Write("More games opened.");
        StoreLinks.OpenDeveloperPage();
    }

    /// <summary>A "More games" button of the given kind on a canvas, wired as scene data.</summary>
    public static T Create<T>(GameObject canvas, Vector2 anchor, Vector2 size, Vector2 position) where T : MoreGameBtn, new()
    {
        var button = UIFactory.CreateButton(canvas, typeof(T).Name, SpriteNames.Button, "", 26, Palette.Label).Localize("HOME_MORE_GAMES");
        button.rectTransform.Place(anchor, size, position);
        button.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        var more = button.gameObject.AddComponent<T>();
        EventTriggerListener.OnClickAddPersistent(button, more, static m => m.OnClick(), true);
        return more;
    }
}

/// <summary>The home screen's "More games" button.</summary>
public sealed class ButtonMoreGames : MoreGameBtn
{
}
