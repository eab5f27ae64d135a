using System.Runtime.InteropServices;
using Velmora.Platform.Dsp;
using Velmora.Platform.Stores;

namespace Velmora.Scenes.Audio;

/// <summary>Synthesised clips kept on disk between runs, for this build of the game's code.</summary>
public sealed class ClipCache(string folder, string? version = null)
{
    private const uint Magic = 0x4D435056; // "VPCM"
    private const int MaxSamples = 60 * Mix.Rate;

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

    public void Store(string name, float[] samples) => files.Write(name, w =>
    {
        w.Write(Magic);
        w.Write(Mix.Rate);
        w.Write(samples.Length);
        w.Write(MemoryMarshal.AsBytes(samples.AsSpan()));
    });

    public void DropOtherVersions() => files.DropOtherVersions();
}
