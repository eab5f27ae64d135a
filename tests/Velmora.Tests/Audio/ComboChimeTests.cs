/*
 * Checks that the combo clips rise in pitch and that steps past the last clip repeat it. Pitch is
 * measured on the samples themselves, while the choice of clip is read from the names the
 * recording device collected.
 */
using Velmora.Scenes.Audio;

namespace Velmora.Tests.Audio;

public sealed class ComboChimeTests : AudioPlayersFixture
{
    // Zero crossings per second of the first tenth of a second: the chime's root note.
    private static double Pitch(Velmora.Platform.AudioClip clip)
    {
        var n = clip.SampleRate / 10;
        var samples = clip.ReadAll();
        var crossings = 0;
        for (var i = 1; i < n; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) crossings++;
        // A wave crosses zero twice per cycle, so 88 crossings in a tenth of a second mean 88 × 10
        // / 2 = 440 Hz.
        return crossings * 10 / 2.0;
    }

    [Fact]
    public void EachExplosionInARowRingsAStepHigherAndLongCombosStayOnTheTopStep()
    {
        CreatePlayers();
        var clips = AudioLibrary.Shared.ComboClips;
        for (var k = 1; k < clips.Count; k++)
            Assert.True(Pitch(clips[k]) > Pitch(clips[k - 1]) * 1.05, $"step {k} is not higher than step {k - 1}");

        // Runs two steps past the end, which is why the top clip's name is appended twice to the
        // expected list.
        for (var step = 0; step < clips.Count + 2; step++) SoundPlayer.PlayComboStep(step, 0.6f);
        var expected = Enumerable.Range(0, clips.Count).Select(k => "combo_" + k).Append("combo_" + (clips.Count - 1)).Append("combo_" + (clips.Count - 1));
        Assert.Equal(expected, device.Names.Where(n => n.StartsWith("combo_", StringComparison.Ordinal)));
    }
}
