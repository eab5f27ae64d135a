/*
 * Turns an AudioClip into a mono 32-bit float WAV file and reads such a file back. Write puts down
 * the RIFF header and the fmt, fact and data chunks in that order, with the sizes worked out
 * beforehand so that nothing is patched afterwards. Read walks the chunks until it meets the data,
 * and WriteAll calls Write for each clip in a library.
 */
using System.Text;
using Velmora.Platform;

namespace Velmora.Scenes.Audio;

/// <summary>
/// Writes clips as 32-bit float WAV files, so the synthesised sounds can be measured and
/// listened to outside the game. Not used by the game itself.
/// </summary>
internal static class WavFile
{
    private const short FloatFormat = 3;

    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        var dataBytes = clip.SampleCount * sizeof(float);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: "WAVE", then each chunk's body plus its 8-byte
        // header, which comes to 50 + dataBytes. A clip of 1000 samples gives 4050. Adding or
        // resizing a chunk means changing this sum.
        w.Write(4 + (8 + 18) + (8 + 4) + (8 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(18);
        w.Write(FloatFormat);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * sizeof(float));
        w.Write((short)sizeof(float));
        w.Write((short)32);
        w.Write((short)0);
        w.Write("fact"u8);
        w.Write(4);
        w.Write(clip.SampleCount);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in clip.ReadAll()) w.Write(s);
    }

    /// <summary>Reads back a file written by <see cref="Write"/> (sample rate, samples).</summary>
    public static (int sampleRate, float[] samples) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path), Encoding.ASCII);
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException("Not a RIFF file.");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException("Not a WAVE file.");
        var rate = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var body = r.ReadBytes(size);
                if (BitConverter.ToInt16(body, 0) != FloatFormat || BitConverter.ToInt16(body, 2) != 1)
                    throw new InvalidDataException("Not mono float PCM.");
                // The fmt chunk has to come before data, since the data branch returns at once
                // with whatever rate is set.
                rate = BitConverter.ToInt32(body, 4);
            }
            else if (id == "data")
            {
                var samples = new float[size / sizeof(float)];
                for (var i = 0; i < samples.Length; i++) samples[i] = r.ReadSingle();
                return (rate, samples);
            }
            else
            {
                // Passes over chunks it has no use for, such as the fact chunk from Write.
                r.ReadBytes(size);
            }
        }
        throw new InvalidDataException("No data chunk.");
    }

    /// <summary>Writes every clip of the library into <paramref name="directory"/> as NAME.wav; returns the paths.</summary>
    public static List<string> WriteAll(AudioLibrary library, string directory)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var clip in library.All)
        {
            // Clips that share a name share a path, so the later one replaces the earlier and the
            // path is listed twice.
            var path = Path.Combine(directory, clip.name + ".wav");
            Write(path, clip);
            paths.Add(path);
        }
        return paths;
    }
}
