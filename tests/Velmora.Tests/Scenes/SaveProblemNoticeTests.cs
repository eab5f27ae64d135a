/*
 * Makes saving fail by putting a plain file where the store needs a folder, then checks what the
 * player sees. A toast that shows the expected message while the queue is empty means no second
 * notice is waiting behind it.
 */
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Scenes;

public sealed class SaveProblemNoticeTests : SceneFixture
{
    [Fact]
    public void APlayerWhoseProgressCannotBeSavedIsToldOnScreenOnce()
    {
        using var dir = new TempFolder();
        var blocked = dir.File("data");
        File.WriteAllText(blocked, "a file where the data folder should be");
        Prefs.Current = new PlayerPrefsStore(Path.Combine(blocked, "prefs.json"));

        Boot(SceneLoader.MAP);
        Step(3);
        CPlayerPrefs.SetInt("coins", 5);
        CPlayerPrefs.Save();
        Step(2);

        var message = SaveProblemNotice.MessageFor(blocked);
        Assert.True(Toast.instance!.IsShowing);
        Assert.Equal(message, Toast.instance.text!.text);
        Assert.Equal(0, Toast.instance.QueuedCount);
    }
}
