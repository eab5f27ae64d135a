namespace Velmora.Scenes;

/// <summary>The dialogs of the game; the value indexes the controller's templates.</summary>
public enum DialogType
{
    QuitGame = 0,
    Pause = 1,
    Settings = 2,
    YesNo = 3,
    Ok = 4,
    Shop = 5,
    InviteFriends = 6,
    PromoteQuit = 7,
    Complete = 8,
    Rate = 9,
    SelfInfo = 10,
    LuckPlane = 11,
    /// <summary>The desktop test store's purchase confirmation.</summary>
    StoreConfirm = 12,
}

/// <summary>What showing a dialog does to the one already on screen.</summary>
public enum DialogShow
{
    /// <summary>If a dialog is current, the new copy is destroyed unshown.</summary>
    DONT_SHOW_IF_OTHERS_SHOWING = 0,
    /// <summary>The current dialog is closed.</summary>
    REPLACE_CURRENT = 1,
    /// <summary>The current dialog is hidden (deactivated, not closed) and comes back when the new one closes.</summary>
    STACK = 2,
    /// <summary>Re-shows the dialog below the top of the stack; it is not pushed again.</summary>
    SHOW_PREVIOUS = 3,
    /// <summary>The current dialog is left as it is, under the new one.</summary>
    OVER_CURRENT = 4,
}
