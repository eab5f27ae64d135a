using System.Runtime.InteropServices;
using Velmora.Platform;
using Velmora.Platform.Dsp;
using Velmora.Platform.Stores;

namespace Velmora.Scenes.Audio;

/// <summary>Synthesised clips kept on disk between runs, for this build of the game's code.</summary>
public sealed class ClipCache(string folder, string? version = null)
{
    private const uint Magic = 0x4D435056; // "VPCM"
    private const int MaxSamples = 60 * Mix.Rate;
    private const int HeaderBytes = 3 * sizeof(int);

    private readonly BuildCache files = new(folder, ".pcm", version ?? BuildCache.VersionOf<ClipCache>());

    /// <summary>The stored samples, or null when there are none for this build or the file is damaged.</summary>
    public float[]? TryLoad(string name) => files.TryRead(name, r =>
    {
        if (r.ReadUInt32() != Magic || r.ReadInt32() != Mix.Rate) throw new InvalidDataException("not a clip of this rate");
        var count = r.ReadInt32();
        if (count < 0 || count > MaxSamples) throw new InvalidDataException($"{count} samples");
        var samples = new float[count];
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
        return samples;
    });

    /// <summary>
    /// The stored clip: held in memory when it has at most <paramref name="heldUpTo"/> samples,
    /// otherwise played straight from its file (nothing of it held); null when there is none for
    /// this build or the file is not a whole clip.
    /// </summary>
    public AudioClip? TryGet(string name, int heldUpTo)
    {
        var file = files.FileOf(name);
        if (!File.Exists(file)) return null;
        try
        {
            int count;
            using (var r = new BinaryReader(SafeFile.OpenRead(file, SafeFile.CacheBytes, out _) ?? throw new InvalidDataException("not a regular file")))
            {
                if (r.ReadUInt32() != Magic || r.ReadInt32() != Mix.Rate) return null;
                count = r.ReadInt32();
            }
            if (count < 0 || count > MaxSamples) return null;
            if (count <= heldUpTo) return TryLoad(name) is { } samples ? new AudioClip(name, samples, Mix.Rate) : null;
            return new AudioClip(name, new SampleFile(file, HeaderBytes, count), Mix.Rate);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores the samples; false when the folder cannot be written.</summary>
    public bool Store(string name, float[] samples) => files.Write(name, w =>
    {
        w.Write(Magic);
        w.Write(Mix.Rate);
        w.Write(samples.Length);
        w.Write(MemoryMarshal.AsBytes(samples.AsSpan()));
    });

    public void DropOtherVersions() => files.DropOtherVersions();
}
