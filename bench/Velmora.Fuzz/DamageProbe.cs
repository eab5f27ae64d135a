using System.Text;
using Velmora.Platform.Stores;
using Velmora.Progress;

namespace Velmora.Fuzz;

/// <summary>
/// A real profile damaged a hundred ways (cut at every twentieth of its length, random bytes,
/// bit flips, a byte-order mark, trailing NULs or garbage, a key named twice), opened as the
/// game opens it: how many entries come back, and whether the device id stays.
/// </summary>
public static class DamageProbe
{
    /// <param name="LostReadable">copies (without a backup) where an entry still whole in the damaged file did not come back</param>
    /// <param name="LostWithBackup">copies (with the backup the last save leaves) where a value of that save did not come back exactly</param>
    public sealed record Result(int Copies, int Entries, int LostReadable, int EntriesKeptWithoutBackup, int LostWithBackup, int DeviceIdsChanged);

    public static Result Run(int seed)
    {
        var random = new Random(seed);
        var folder = Path.Combine(Path.GetTempPath(), "velmora-damage", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var previous = Prefs.Current;
        try
        {
            var file = PlayerPrefsStore.FilePathFor(folder);
            var store = new PlayerPrefsStore(file);
            Prefs.Current = store;
            var id = DeviceId.Get(store);
            CPlayerPrefs.SetInt("unlocked_level", 9);
            CPlayerPrefs.SetString("Star_got", "3_3_2_1_3_2_3_1");
            CPlayerPrefs.SetInt("ballance", 140);
            CPlayerPrefs.SetFloat("volume", 0.7f);
            CPlayerPrefs.SetLong("LuckDrawServerCoinConvertDate", 1_766_000_000);
            CPlayerPrefs.SetBool("sound_enabled", true);
            CPlayerPrefs.SetInt("booster_1", 3);
            store.Save();
            // A second save, as any played game has made: its backup holds the same.
            CPlayerPrefs.SetInt("numof_enter_scene_Map", 4);
            store.Save();
            var good = File.ReadAllBytes(file);
            var goodText = Encoding.UTF8.GetString(good);
            var whole = new PlayerPrefsStore(file);
            var keys = whole.Keys.ToList();
            var backup = File.ReadAllBytes(file + PlayerPrefsStore.BackupSuffix);
            // The text of each entry as written, to tell which survive a damage untouched.
            var fragments = keys.ToDictionary(k => k, k =>
            {
                var start = goodText.IndexOf("\"" + k + "\": {", StringComparison.Ordinal);
                return goodText[start..(goodText.IndexOf('}', start) + 1)];
            });

            var copies = Damages(good, random).ToList();
            int lostReadable = 0, keptWithout = 0, lostWithBackup = 0, idChanged = 0;
            foreach (var damaged in copies)
            {
                var damagedText = Encoding.UTF8.GetString(damaged);
                Reset(folder);
                File.WriteAllBytes(file, damaged);
                var opened = new PlayerPrefsStore(file);
                keptWithout += keys.Count(opened.HasKey);
                if (keys.Any(k => damagedText.Contains(fragments[k], StringComparison.Ordinal) && !Same(opened, whole, k))) lostReadable++;

                Reset(folder);
                File.WriteAllBytes(file, damaged);
                File.WriteAllBytes(file + PlayerPrefsStore.BackupSuffix, backup);
                var withBackup = new PlayerPrefsStore(file);
                if (keys.Any(k => !Same(withBackup, whole, k))) lostWithBackup++;
            }
            // The id lives in its own file, out of reach of damage to the profile.
            Reset(folder);
            File.WriteAllBytes(file, good);
            _ = DeviceId.Get(new PlayerPrefsStore(file));
            foreach (var damaged in copies)
            {
                File.WriteAllBytes(file, damaged);
                if (DeviceId.Get(new PlayerPrefsStore(file)) != id) idChanged++;
            }
            return new Result(copies.Count, keys.Count, lostReadable, keptWithout, lostWithBackup, idChanged);
        }
        finally
        {
            Prefs.Current = previous;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool Same(PlayerPrefsStore a, PlayerPrefsStore b, string key) =>
        a.KindOf(key) == b.KindOf(key) && a.GetString(key) == b.GetString(key) && a.GetInt(key) == b.GetInt(key)
        && BitConverter.SingleToInt32Bits(a.GetFloat(key)) == BitConverter.SingleToInt32Bits(b.GetFloat(key));

    private static void Reset(string folder, bool keepDeviceId = false)
    {
        foreach (var f in Directory.GetFiles(folder))
        {
            if (!(keepDeviceId && f.Contains("device-id", StringComparison.Ordinal))) File.Delete(f);
        }
    }

    private static IEnumerable<byte[]> Damages(byte[] good, Random random)
    {
        for (var i = 1; i < 20; i++) yield return good[..(good.Length * i / 20)];
        for (var i = 0; i < 25; i++) yield return Bytes(good, random, 1);
        for (var i = 0; i < 25; i++) yield return Bytes(good, random, 4);
        for (var i = 0; i < 25; i++)
        {
            var copy = good.ToArray();
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            yield return copy;
        }
        yield return [0xEF, 0xBB, 0xBF, .. good];
        yield return [.. good, 0, 0, 0, 0, 0, 0, 0, 0];
        yield return [.. good, .. "}garbage"u8.ToArray()];
        var text = Encoding.UTF8.GetString(good);
        var entries = text.IndexOf("\"entries\": {", StringComparison.Ordinal) + "\"entries\": {".Length;
        yield return Encoding.UTF8.GetBytes(text[..entries] + "\n    \"ballance\": { \"t\": \"int\", \"v\": 1 }," + text[entries..]);
        yield return good[..(good.Length / 3)];
        yield return [];
    }

    private static byte[] Bytes(byte[] good, Random random, int count)
    {
        var copy = good.ToArray();
        for (var i = 0; i < count; i++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
        return copy;
    }
}
