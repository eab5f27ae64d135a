using System.Text;
using Velmora.Platform.Stores;

namespace Velmora.Tests.Stores;

/// <summary>The device id names the player's account: no damage to one of its three copies may move the player.</summary>
public sealed class DeviceIdTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string PrefsFile => PlayerPrefsStore.FilePathFor(_dir.Path);

    /// <summary>Every one-byte change of a copy: each bit flipped, and each other byte value in its place.</summary>
    private static IEnumerable<byte[]> Damaged(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            for (var v = 0; v < 256; v++)
            {
                if (v == bytes[i]) continue;
                var copy = (byte[])bytes.Clone();
                copy[i] = (byte)v;
                yield return copy;
            }
        }
    }

    [Fact]
    public void EverySingleBitFlipOrByteChangeOfAnyOneCopyKeepsTheId()
    {
        var id = Convert.ToHexStringLower(new byte[16].Select((_, i) => (byte)(i * 37 + 5)).ToArray());
        var copies = new[] { DeviceId.Seal(id), DeviceId.Seal(id), DeviceId.Seal(id) };
        var changed = new List<string>();
        var probes = 0;
        for (var which = 0; which < copies.Length; which++)
        {
            foreach (var damaged in Damaged(Encoding.ASCII.GetBytes(copies[which])))
            {
                // As the copy is read back: the files as trimmed text, the store's entry as it stands.
                var text = Encoding.UTF8.GetString(damaged);
                var vote = copies.ToArray();
                vote[which] = which < 2 ? text.Trim() : text;
                probes++;
                if (DeviceId.Vote(vote) != id) changed.Add($"copy {which}: {text}");
            }
        }

        Assert.True(probes > 3 * 100 * 255, "the probe ran " + probes);
        Assert.Empty(changed);
    }

    [Fact]
    public void ACopyThatFailsItsCheckIsNeverTrustedAndIsWrittenAgainFromTheTwoThatAgree()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        var id = DeviceId.Get(store);
        var file = DeviceId.FileFor(store);
        var good = File.ReadAllText(file);
        var backupBefore = File.ReadAllText(file + PlayerPrefsStore.BackupSuffix);

        // A flip in the IV of the main file: without a check it would read as another well-formed id.
        var bytes = Encoding.ASCII.GetBytes(good);
        bytes[5] ^= 0x04;
        File.WriteAllBytes(file, bytes);

        Assert.Equal(id, DeviceId.Get(new PlayerPrefsStore(PrefsFile)));
        Assert.Equal(id, DeviceId.Unseal(File.ReadAllText(file).Trim()));
        // The good copies are left as they were.
        Assert.Equal(backupBefore, File.ReadAllText(file + PlayerPrefsStore.BackupSuffix));
    }

    [Fact]
    public void TwoAgreeingCopiesOutvoteAWellFormedThirdAndEarlierBuildsCopiesAreSealedWithACheck()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        var old = new string('a', 32);
        var other = new string('b', 32);
        // An earlier build's plain id in the store and its unchecked seal in the backup; a different well-formed id in the main file.
        store.SetReservedString(DeviceId.Key, old);
        store.Save();
        var file = DeviceId.FileFor(store);
        File.WriteAllText(file, other);
        File.WriteAllText(file + PlayerPrefsStore.BackupSuffix, old);

        Assert.Equal(old, DeviceId.Get(new PlayerPrefsStore(PrefsFile)));
        foreach (var copy in new[] { File.ReadAllText(file), File.ReadAllText(file + PlayerPrefsStore.BackupSuffix) })
        {
            Assert.Equal((old, true), DeviceId.Open(copy.Trim()));
        }
        Assert.Equal((old, true), DeviceId.Open(new PlayerPrefsStore(PrefsFile).GetReservedString(DeviceId.Key)!));
    }
}
