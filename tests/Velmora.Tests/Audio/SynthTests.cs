/*
 * Checks the shared library of synthesized clips as raw samples, without playing anything. One
 * test holds each clip to limits on rate, level, length and ending, one builds the library again
 * and compares the samples, and one sends the clips through WAV files and back. The tests only
 * read the shared library, so they can run in any order.
 */
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Scenes.Audio;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Audio;

public class SynthTests
{
    private static AudioLibrary Library => AudioLibrary.Shared;

    /// <summary>
    /// Picks the ending rule for a clip. A new looping effect has to be named here, or it is held
    /// to the rule that one-offs end near zero.
    /// </summary>
    private static bool Loops(AudioClip clip) =>
        clip.name.StartsWith("music_", StringComparison.Ordinal) || clip.name == "sfx_" + Sound.Others.Sound_LuckDraw;

    [Fact]
    public void Every_clip_the_players_index_exists_and_is_clean_audio()
    {
        // None is the one type that must have no clip.
        foreach (var type in Enum.GetValues<Music.Type>())
            Assert.True(type == Music.Type.None ? Library.Music(type) is null : Library.Music(type) is not null, type.ToString());
        Assert.Equal(Enum.GetValues<Sound.Others>().Length, Library.EffectClips.Count);
        Assert.Single(Library.ButtonClips);

        foreach (var clip in Library.All)
        {
            var s = clip.ReadAll();
            Assert.Equal(44100, clip.SampleRate);
            Assert.True(s.Length > 0, clip.name);
            var peak = 0.0;
            var sum = 0.0;
            var energy = 0.0;
            foreach (var v in s)
            {
                Assert.True(float.IsFinite(v), clip.name + " has a non-finite sample");
                peak = Math.Max(peak, Math.Abs(v));
                sum += v;
                // Summed in double, because at 44100 Hz a 16-second clip adds up over 700,000
                // values and float rounding would pile up.
                energy += v * (double)v;
            }
            Assert.InRange(peak, 0.3, 0.95); // audible, and headroom below clipping
            Assert.InRange(Math.Abs(sum / s.Length), 0, 0.005); // no DC offset
            Assert.True(Math.Sqrt(energy / s.Length) > 0.01, clip.name + " is nearly silent");

            if (clip.name.StartsWith("music_", StringComparison.Ordinal))
                Assert.InRange(clip.length, 8f, 16.5f);
            else
                Assert.InRange(clip.length, 0.05f, 5f);

            // A one-off ends at rest; a loop's last sample leads into its first no more steeply than its neighbours move.
            if (Loops(clip))
            {
                var local = Math.Max(Math.Abs(s[^1] - s[^2]), Math.Abs(s[1] - s[0]));
                var seam = Math.Abs(s[0] - s[^1]);
                // If the neighbours move by 0.01, the seam may jump by up to 2 * 0.01 + 0.005 =
                // 0.025. The constant leaves room where the wave is nearly flat.
                Assert.True(seam <= 2 * local + 0.005, $"{clip.name}: jump of {seam} at the seam, neighbours move {local}");
            }
            else
            {
                Assert.True(Math.Abs(s[^1]) < 0.01, $"{clip.name} ends at {s[^1]}");
            }
        }
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // A separate build without parallel work must match the shared one exactly, so no sample
        // may depend on timing or unseeded randomness.
        var again = AudioLibrary.Build(parallel: false);
        foreach (var (a, b) in Library.All.Zip(again.All))
        {
            Assert.Equal(a.name, b.name);
            Assert.Equal(a.ReadAll(), b.ReadAll());
        }
    }

    /// <summary>Set VELMORA_AUDIO_DIR to keep the files for listening and measuring.</summary>
    [Fact]
    public void Clips_round_trip_through_wav_files()
    {
        var keep = Environment.GetEnvironmentVariable("VELMORA_AUDIO_DIR");
        using var temp = new TempFolder();
        var dir = string.IsNullOrEmpty(keep) ? temp.Path : keep;

        var paths = WavFile.WriteAll(Library, dir);

        Assert.Equal(Library.All.Count(), paths.Count);
        // Paths are matched to clips by position, so WriteAll must return them in the order of
        // Library.All.
        foreach (var (clip, path) in Library.All.Zip(paths))
        {
            Assert.Equal(clip.name + ".wav", Path.GetFileName(path));
            var (rate, samples) = WavFile.Read(path);
            Assert.Equal(clip.SampleRate, rate);
            // Compared without tolerance, so the file has to hold each sample without rounding.
            Assert.Equal(clip.ReadAll(), samples);
        }
    }
}
