using System.Diagnostics;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Desktop.Tests;

/// <summary>A full disk is a notice on screen, not the end of the game: the log drops lines, saves fail and say so.</summary>
public sealed class FullDiskTests : SceneFixture
{
    private readonly TempFolder _mount = new();
    private bool _mounted;

    public override void Dispose()
    {
        if (_mounted) Run("umount", "-l", _mount.Path);
        base.Dispose();
        _mount.Dispose();
    }

    private static bool Run(params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void TheLogOnAFullDeviceDropsAndCountsLinesInsteadOfThrowing()
    {
        using var log = HostLog.OpenFile("/dev/full");
        for (var i = 0; i < 50; i++) Log.Info("line " + i);

        Assert.Equal(50, log.DroppedLines);
    }

    [SkippableFact]
    public void OnAFullDataFolderTheGameKeepsPlayingAndShowsTheSaveNotice()
    {
        // A tiny file system of its own, as a real full disk: only where mounting is allowed.
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", _mount.Path);
        Skip.IfNot(_mounted, "no tmpfs can be mounted here (not root)");
        var folder = _mount.Path;
        Prefs.Current = PlayerPrefsStore.OpenProfile(folder);
        using var log = HostLog.Open(folder);
        Boot(SceneLoader.MAP);
        Step(3);
        Assert.True(Prefs.Save());

        // Fill what is left.
        using (var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create))
        {
            var block = new byte[4096];
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
            }
        }
        for (var i = 0; i < 200; i++) Log.Info(new string('x', 200));
        LevelCompletion.RecordWin(1, 3);
        Step(2);

        Assert.True(log.DroppedLines > 0);
        Assert.True(Toast.instance!.IsShowing);
        Assert.Equal(SaveProblemNotice.MessageFor(folder), Toast.instance.text!.text);
        // The game goes on: the win counts in memory and the frames keep coming.
        Assert.Equal(2, LevelController.GetUnlockLevel());
        Step(60);
        Assert.False(HostLifecycle.SavePreferences());

        // Room again: the next save lands.
        File.Delete(Path.Combine(folder, "filler"));
        Assert.True(HostLifecycle.SavePreferences());
        Prefs.Current = PlayerPrefsStore.OpenProfile(folder);
        Assert.Equal(2, LevelController.GetUnlockLevel());
    }
}
