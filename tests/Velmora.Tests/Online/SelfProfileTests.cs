/*
 * Opens the profile dialog over a login that cannot reach a server and checks what it stores and
 * announces. Open prepares the same state for each test: the name Rover, head 3 and a listener
 * that counts self-info events. The tests then type, focus or click through the dialog's own
 * controls and compare the archive, the event count and the log lines. The head chooser replaces
 * the info panel while it is open and writes its choice on Back, not on the click.
 */
using Velmora.BackendClient;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Tests.Online;

/// <summary>The profile dialog over an offline manager: the name rules, the hint, the ranks and the head chooser.</summary>
public sealed class SelfProfileTests : OnlineFixture
{
    private int _selfInfoEvents;

    private SelfProfile Open()
    {
        var (splash, manager) = Start("http://127.0.0.1:9");
        // The callback flag also turns true when the login fails, so this wait ends without a
        // server.
        StepUntil(() => splash.PlayfabCallBack);
        manager.SetSelfName("Rover");
        ArchiveData.GetInstance().SetSelfHeadSpriteIndex(3);
        var canvas = UIFactory.CreateCanvas("DialogCanvas").gameObject;
        var dialog = GameObject.Instantiate(SelfProfileTemplates.Build(), canvas.transform);
        dialog.Show();
        // Registered after the name and head are set and the dialog is shown, so the counter
        // starts at zero and sees only what a test itself causes.
        EventDispatcher.GetInstance().AddEventListener(PlayFabManager.EVENT_SELF_INFO_CHANGED, () => _selfInfoEvents++);
        World.Run(0.4f, 1 / 60f);
        return dialog;
    }

    [Theory]
    [InlineData("ab", "Rover", 0)]    // too short: the tip shows and nothing is sent
    [InlineData("Rover", "Rover", 0)] // unchanged: nothing is sent
    [InlineData("Indy", "Indy", 1)]
    public void ClosingSendsOnlyAValidChangedName(string typed, string storedAfter, int sent)
    {
        var dialog = Open();
        Assert.Equal("Rover", dialog._nameInputField!.text);
        // Typing is a change of the field: an unchanged text is no typing.
        dialog._nameInputField.text = typed + "x";
        dialog._nameInputField.text = typed;
        // Two characters or fewer are too short: "ab" has 2 and is refused, while "Indy" has 4 and
        // passes. The tip, the counter's colour and the stored name all follow from this.
        var wrong = typed.Length <= 2;
        Assert.Equal(wrong, dialog._wrongTips!.gameObject.activeSelf);
        Assert.Equal($"{typed.Length}/{SelfProfileTemplates.NameLimit}", dialog._lengthTipsTxt!.text);
        Assert.Equal(wrong ? SelfProfile.WrongColor : Color.White, dialog._lengthTipsTxt.color);
        Assert.Equal("", dialog._inputFieldContentTip!.text);

        dialog.Close();
        Assert.Equal(storedAfter, ArchiveData.GetInstance().GetSelfName());
        Assert.Equal(sent, _selfInfoEvents);
    }

    [Fact]
    public void TheHintBlinksUntilTheFieldIsFirstFocused()
    {
        var dialog = Open();
        var tip = dialog._inputFieldContentImgTip!.gameObject;
        var states = new List<bool>();
        // One sample per blink interval, so each must differ from the one before. The third leaves
        // the tip hidden.
        for (var i = 0; i < 3; i++)
        {
            World.Run(SelfProfile.TIP_BLINK_INTERVAL, 1 / 60f);
            states.Add(tip.activeSelf);
        }
        Assert.Equal([false, true, false], states);

        dialog._nameInputField!.ActivateInputField();
        World.Step(1 / 60f);
        Assert.True(dialog.isForced);
        // Three intervals are an odd number: a blink still running would take the hidden tip to
        // shown, hidden and shown again, and the check below would fail.
        World.Run(3 * SelfProfile.TIP_BLINK_INTERVAL, 1 / 60f);
        Assert.False(tip.activeSelf);
    }

    [Fact]
    public void RanksWithoutAPlaceShowDashes()
    {
        var dialog = Open();
        Assert.Equal(SelfProfile.NoRank, dialog._globalHeadShotRankTxt!.text);
        Assert.Equal(SelfProfile.NoRank, dialog._globalHeadShotTxt!.text);
        Assert.Equal(SelfProfile.NoRank, dialog._globalKillNumTxt!.text);
        Assert.Equal(SpriteNames.Head(3), dialog._selfHeadImg!.sprite);
    }

    [Fact]
    public void TheChooserPublishesAndSavesOnlyADifferentHead()
    {
        var dialog = Open();
        var chooser = dialog._changeHeadPlane!;
        dialog._changeHeadImgBtn!.onClick.Invoke();
        Assert.False(dialog._selfInfoPlane!.activeSelf);
        Assert.Equal(ResourceManager.HeadCount, chooser._headIconItemList.Count);
        // The mark starts on the head that Open stored. Image indexes start at 1, so list item 2
        // is head 3 and list item 4 is head 5.
        Assert.Equal([3], Marked(chooser));

        // Picking the head already worn, then leaving: nothing is written or saved.
        chooser._headIconItemList[2]._chooseBtn!.onClick.Invoke();
        chooser.Back();
        Assert.Equal(0, Count(GamePlayData.CannotUploadLine));
        Assert.Equal(0, _selfInfoEvents);
        Assert.True(dialog._selfInfoPlane.activeSelf);
        Assert.False(chooser.gameObject.activeSelf);

        dialog._changeHeadImgBtn.onClick.Invoke();
        // Opening the chooser a second time must reuse or rebuild its items; adding another set
        // would double this count.
        Assert.Equal(ResourceManager.HeadCount, chooser._headIconItemList.Count);
        chooser._headIconItemList[4]._chooseBtn!.onClick.Invoke();
        Assert.Equal([5], Marked(chooser));
        chooser.Back();
        Assert.Equal(5, ArchiveData.GetInstance().GetSelfHeadSpriteIndex());
        // This log line stands for a save. It was absent after the same head was picked and
        // appears exactly once after the change to head 5.
        Assert.Equal(1, Count(GamePlayData.CannotUploadLine));
        // The dialog follows the change it raised.
        Assert.Equal(SpriteNames.Head(5), dialog._selfHeadImg!.sprite);
    }

    /// <summary>
    /// Returns the image index of every item whose mark is showing. Comparing the whole list also
    /// catches an old mark that stays on beside the new one.
    /// </summary>
    private static List<int> Marked(ChangeHeadPlane chooser) =>
        chooser._headIconItemList.Where(c => c._chooseImg!.gameObject.activeSelf).Select(c => c._imageIndex).ToList();
}
