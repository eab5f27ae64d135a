/*
 * Renders each background loop to an array of samples from tunes and drum grooves written as text
 * patterns. A track method builds a Band around a new Song, sends its parts through Song.Notes and
 * Song.Beat into the band's channels, adds drones and returns what Mixdown gives. The parts of a
 * track share two buses and the Song's seeded noise, which varies timing and loudness, so moving,
 * adding or removing a Notes or Beat call alters the feel of the parts after it. Mixdown has to
 * come last.
 */
using Velmora.Platform.Dsp;

namespace Velmora.Scenes.Audio;

/// <summary>
/// The background loops: a marimba or kalimba tune on a pentatonic scale, a soft bass, hand
/// drums and a low drone, each a whole number of bars that loops without a seam.
/// </summary>
internal static class MusicTracks
{
    // Music sits well under the effects: the player also plays it at half volume.
    private const double Peak = 0.8;

    /// <summary>
    /// The players of one track. The lead has its own bus for its echo; everyone else plays
    /// straight into the mix at their channel's level, and one room goes over it all.
    /// </summary>
    private sealed class Band(Song song, double leadGain = 1.0, double drumGain = 0.7)
    {
        private readonly Mix lead = song.NewBus();
        private readonly Mix mix = song.NewBus();

        public readonly Song Song = song;

        /// <summary>
        /// Makes a new Channel value on each read, but it points at the same bus, so several parts
        /// can pile up on it. Its gain multiplies the velocity given to Notes: Home's 0.95 times
        /// 0.8 is 0.76 before accents and random variation.
        /// </summary>
        public Channel Lead => new(lead, leadGain);

        public Channel Counter => new(mix, 0.45);

        public Channel Bass => new(mix, 0.55);

        public Channel Drums => new(mix, drumGain);

        /// <summary>
        /// Goes to the mix without a Channel, so the gains above do not affect it; 0.16 scales amp
        /// instead, and Home's 0.4 arrives as 0.064. It draws nothing from the Song's noise, so
        /// adding a drone leaves the other parts' feel unchanged.
        /// </summary>
        public void Drone(string note, double amp, int swells, double swellDepth = 0.3, double phaseOffset = 0) =>
            Synth.Drone(mix, Pitch.Of(note), amp * 0.16, swells, swellDepth, phaseOffset);

        public float[] Mixdown(double echoBeats = 0.75)
        {
            // The echo time is in beats so that it follows the tempo: 0.75 at 96 bpm is about 0.47
            // s. Echo must run before the lead joins the mix, or the bass and drums would echo
            // too; the room runs after, so that it covers the lead as well. A second call would
            // add the lead to the mix again.
            Synth.Echo(lead, Song.BeatSeconds * echoBeats, 0.3, 0.28, damping: 0.45);
            lead.MixInto(mix, 1.0);
            Synth.Room(mix, 0.28);
            return Synth.Finish(mix, Peak);
        }
    }

    /// <summary>
    /// Fits the four-argument instrument to the five-argument voice that Notes expects, dropping
    /// len because a struck bar rings by its own decay. A "-" after a marimba or kalimba note
    /// therefore sounds the same as a rest, though Song still caches a separate copy for each hold
    /// length.
    /// </summary>
    private static void Marimba(Mix m, int at, double f, double v, double len) => Instruments.Marimba(m, at, f, v);

    private static void Kalimba(Mix m, int at, double f, double v, double len) => Instruments.Kalimba(m, at, f, v);

    /// <summary>Calm, major pentatonic on C: kalimba over a marimba bass.</summary>
    public static float[] Home()
    {
        // Six bars of four beats give 24 beats, or 48 steps at 2 per beat. Each melody here has 48
        // tokens; a miscount such as 47 does not divide 48, so Notes throws when the track is
        // rendered.
        var b = new Band(new Song(bpm: 96, bars: 6, seed: 11), leadGain: 0.95, drumGain: 0.6);
        b.Song.Notes(b.Lead,
            "E5 . G5 . A5 . G5 E5  D5 . . E5 D5 . C5 .  A4 . C5 . D5 . E5 G5 " +
            "E5 - - . D5 . . .  G5 . A5 . C6 . A5 G5  E5 . D5 . C5 - - .", 2, 0.8, Kalimba);
        b.Song.Notes(b.Counter,
            ". C4 . E4 . G4 . E4  . A3 . C4 . E4 . C4  . F3 . A3 . C4 . A3 " +
            ". G3 . B3 . D4 . B3  . C4 . E4 . G4 . E4  . G3 . D4 . G3 . .", 2, 0.5, Marimba);
        // Bass does use the length, so dashes matter here: C3 and three dashes last four eighths,
        // about 1.25 s at 96 bpm, before the note is cut.
        b.Song.Notes(b.Bass, "C3 - - - G2 - - -  A2 - - - E2 - - -  F2 - - - C3 - - -  G2 - - - D3 - - -  C3 - - - G2 - - -  G2 - - - C3 - - -",
            2, 0.8, Instruments.Bass);
        // Eight characters at 2 per beat make one bar, so the pattern plays six times. The X
        // reaches the bus at 0.6 * 0.8 * 1.08 = 0.52 and the x on beat three at 0.6 * 0.8 * 0.55 =
        // 0.26, before random variation.
        b.Song.Beat(b.Drums, "X...x...", 2, 0.8, Instruments.DrumLow);
        b.Song.Beat(b.Drums, "..x...X.", 2, 0.55, Instruments.DrumTone);
        b.Song.Beat(b.Drums, ".x.x.x.x", 2, 0.35, Instruments.Shaker);
        b.Drone("C2", 1.0, swells: 3);
        b.Drone("G2", 0.4, swells: 2, phaseOffset: 1.5);
        return b.Mixdown();
    }

    /// <summary>Level music: minor pentatonic on D, marimba lead, a rolling drum groove.</summary>
    public static float[] Main1()
    {
        var b = new Band(new Song(bpm: 112, bars: 6, seed: 21));
        b.Song.Notes(b.Lead,
            "D5 . F5 G5 A5 . G5 F5  G5 . A5 . C6 . A5 .  D6 . C6 A5 G5 . F5 G5 " +
            "A5 - - . . . . .  F5 . G5 A5 C6 . D6 C6  A5 . G5 . F5 . D5 .", 2, 0.85, Marimba);
        b.Song.Notes(b.Counter,
            ". . A4 . . . F4 .  . . C5 . . . A4 .  . . G4 . . . E4 . " +
            ". . D5 . A4 . F4 .  . . D5 . . . Bb4 .  . . C5 . A4 . E4 .", 2, 0.5, Kalimba);
        b.Song.Notes(b.Bass,
            "D3 . . A2 D3 . A2 .  F2 . . C3 F3 . C3 .  C3 . . G2 C3 . G2 . " +
            "D3 . . A2 D3 . F3 .  G2 . . D3 G3 . D3 .  A2 . . E3 A2 . C3 .", 2, 0.75, Instruments.Bass);
        b.Song.Beat(b.Drums, "X.....x.X.......", 4, 0.85, Instruments.DrumLow);
        b.Song.Beat(b.Drums, "....X.......X..x", 4, 0.6, Instruments.DrumTone);
        b.Song.Beat(b.Drums, "...........x....", 4, 0.5, Instruments.DrumSlap);
        // The capitals fall on the last sixteenth of each beat, so the shaker pushes into the next
        // one: 1.0 * 0.9 there against 0.55 on an ordinary beat.
        b.Song.Beat(b.Drums, "x.xXx.xXx.xXx.xX", 4, 0.3, Instruments.Shaker);
        b.Drone("D2", 1.0, swells: 3);
        b.Drone("A2", 0.35, swells: 2, phaseOffset: 2);
        return b.Mixdown();
    }

    /// <summary>Level music: minor pentatonic on A, kalimba lead answered by marimba, laid back.</summary>
    public static float[] Main2()
    {
        var b = new Band(new Song(bpm: 104, bars: 6, seed: 31));
        b.Song.Notes(b.Lead,
            "A4 . C5 . D5 E5 . D5  C5 . A4 . G4 . A4 .  E5 . G5 . A5 . G5 E5 " +
            "D5 - - . C5 . D5 .  E5 . D5 C5 A4 . C5 D5  E5 - - . . . . .", 2, 0.85, Kalimba);
        // Answers the lead in the last two eighths of bars one to five, then takes over the sixth,
        // where the lead only holds E5 and rests.
        b.Song.Notes(b.Counter,
            ". . . . . . E4 G4  . . . . . . C4 D4  . . . . . . A4 C5 " +
            ". . . . . . G4 A4  . . . . . . E4 G4  A4 . E4 . C4 . A3 .", 2, 0.55, Marimba);
        b.Song.Notes(b.Bass,
            "A2 - - . E3 . A2 .  F2 - - . C3 . F2 .  C3 - - . G2 . C3 . " +
            "G2 - - . D3 . G2 .  F2 - - . C3 . F2 .  E2 - - . B2 . E2 .", 2, 0.75, Instruments.Bass);
        b.Song.Beat(b.Drums, "X.......X.x.....", 4, 0.8, Instruments.DrumLow);
        b.Song.Beat(b.Drums, "....X.......X...", 4, 0.6, Instruments.DrumTone);
        b.Song.Beat(b.Drums, "..............x.", 4, 0.5, Instruments.DrumSlap);
        b.Song.Beat(b.Drums, ".x.x.x.x.x.x.xXx", 4, 0.3, Instruments.Shaker);
        b.Drone("A1", 1.0, swells: 2);
        b.Drone("E2", 0.35, swells: 3, phaseOffset: 1);
        return b.Mixdown(echoBeats: 1.5);
    }

    /// <summary>Level music: minor pentatonic on E, brisk marimba over a busier groove.</summary>
    public static float[] Main3()
    {
        var b = new Band(new Song(bpm: 120, bars: 8, seed: 41));
        b.Song.Notes(b.Lead,
            "E5 . G5 . A5 B5 . A5  G5 . E5 . D5 . E5 .  B5 . D6 . E6 . D6 B5  A5 - - . G5 . A5 . " +
            "E5 G5 A5 . B5 . A5 G5  E5 . D5 . B4 . D5 .  E5 . G5 A5 B5 . D6 .  E6 - - . . . . .", 2, 0.85, Marimba);
        b.Song.Notes(b.Counter,
            ". B4 . E5 . B4 . G4  . C5 . E5 . C5 . G4  . G4 . B4 . D5 . B4  . D5 . A4 . F#4 . D4 " +
            ". B4 . E5 . B4 . G4  . A4 . C5 . E5 . C5  . C5 . E5 . G5 . E5  . B4 . D5 . F#5 . B4", 2, 0.4, Kalimba);
        b.Song.Notes(b.Bass,
            "E2 . . B2 E3 . B2 .  C3 . . G2 C3 . G2 .  G2 . . D3 G3 . D3 .  D3 . . A2 D3 . A2 . " +
            "E2 . . B2 E3 . B2 .  A2 . . E3 A2 . E3 .  C3 . . G2 C3 . G2 .  B2 . . F#2 B2 . D3 .", 2, 0.75, Instruments.Bass);
        b.Song.Beat(b.Drums, "X.....X...X.....", 4, 0.85, Instruments.DrumLow);
        b.Song.Beat(b.Drums, "....X.......X.X.", 4, 0.6, Instruments.DrumTone);
        b.Song.Beat(b.Drums, "...x.......x....", 4, 0.45, Instruments.DrumSlap);
        b.Song.Beat(b.Drums, "XxxxXxxxXxxxXxxx", 4, 0.28, Instruments.Shaker);
        b.Drone("E2", 1.0, swells: 4);
        b.Drone("B2", 0.3, swells: 3, phaseOffset: 2.5);
        return b.Mixdown();
    }

    /// <summary>The volcanic shrine: Phrygian on D, low and heavy, a bell line over a pounding bass ostinato.</summary>
    public static float[] Volcano()
    {
        var b = new Band(new Song(bpm: 96, bars: 6, seed: 61), leadGain: 0.9, drumGain: 0.85);
        b.Song.Notes(b.Lead,
            "D5 . Eb5 . D5 . . .  A4 . Bb4 . C5 . Bb4 .  A4 - - . G4 . A4 . " +
            "F5 . Eb5 . D5 . C5 .  D5 . C5 . Bb4 . A4 .  D5 - - - . . . .", 2, 0.8, Marimba);
        b.Song.Notes(b.Counter,
            ". . . . A4 . . .  . . . . F4 . . .  . . . . A4 . Eb4 . " +
            ". . . . Bb4 . . .  . . . . G4 . . .  . . . . A4 . D4 .", 2, 0.45, Kalimba);
        // There are no dashes, so every bass note is cut after one eighth, about 0.31 s, which
        // keeps the ostinato detached.
        b.Song.Notes(b.Bass,
            "D2 . D2 Eb2 D2 . A1 .  Bb1 . Bb1 C2 Bb1 . F1 .  A1 . A1 Bb1 A1 . Eb2 . " +
            "D2 . D2 Eb2 D2 . A1 .  G1 . G1 A1 G1 . D2 .  Bb1 . Bb1 C2 A1 . D2 .", 2, 0.85, Instruments.Bass);
        b.Song.Beat(b.Drums, "X.......X.X.....", 4, 0.95, Instruments.DrumLow);
        b.Song.Beat(b.Drums, "....X.......X...", 4, 0.65, Instruments.DrumSlap);
        b.Song.Beat(b.Drums, "..x...x...x...xx", 4, 0.45, Instruments.DrumTone);
        b.Song.Beat(b.Drums, "x.x.x.x.x.x.x.x.", 4, 0.22, Instruments.Shaker);
        b.Drone("D2", 1.2, swells: 4, swellDepth: 0.4);
        b.Drone("A2", 0.45, swells: 2, phaseOffset: 1.2);
        b.Drone("Eb3", 0.15, swells: 8, phaseOffset: 0.5);
        return b.Mixdown(echoBeats: 1.5);
    }

    /// <summary>The chain is near the hole: fast sixteenth ostinato, a drum on every beat, a tense held line.</summary>
    public static float[] HurryUp()
    {
        var b = new Band(new Song(bpm: 152, bars: 6, seed: 51), leadGain: 0.8, drumGain: 0.8);
        // Written in sixteenths, so six bars take 96 tokens, 16 to a row, while the lead and bass
        // below need 48 eighths for the same length.
        b.Song.Notes(b.Counter,
            "D5 A4 D5 F5 D5 A4 D5 G5 D5 A4 D5 F5 D5 A4 C5 A4 " +
            "D5 A4 D5 F5 D5 A4 D5 G5 D5 A4 D5 F5 A5 G5 F5 D5 " +
            "F5 C5 F5 A5 F5 C5 F5 G5 F5 C5 F5 A5 F5 C5 D5 C5 " +
            "G5 D5 G5 A5 G5 D5 G5 C6 G5 D5 G5 A5 G5 F5 D5 C5 " +
            "D5 A4 D5 F5 D5 A4 D5 G5 D5 A4 D5 F5 D5 A4 C5 A4 " +
            "A4 E4 A4 C5 A4 E4 A4 D5 A4 E4 A4 C5 E5 D5 C5 A4", 4, 0.6, Marimba);
        b.Song.Notes(b.Lead,
            "A5 - - - G5 - - -  F5 - - - G5 - A5 -  C6 - - - A5 - - -  D6 - - - C6 - A5 - " +
            "A5 - - - G5 - F5 -  E5 - - - . . . .", 2, 0.8, Kalimba);
        b.Song.Notes(b.Bass,
            "D2 . D3 . D2 . D3 .  D2 . D3 . D2 . C3 .  F2 . F3 . F2 . F3 .  G2 . G3 . G2 . F3 . " +
            "D2 . D3 . D2 . D3 .  A2 . A3 . A2 . E3 .", 2, 0.75, Instruments.Bass);
        b.Song.Beat(b.Drums, "X...X...X...X...", 4, 0.9, Instruments.DrumLow);
        b.Song.Beat(b.Drums, "..x...x...x...Xx", 4, 0.55, Instruments.DrumTone);
        b.Song.Beat(b.Drums, "....X.......X...", 4, 0.55, Instruments.DrumSlap);
        b.Song.Beat(b.Drums, "XxxxXxxxXxxxXxxx", 4, 0.3, Instruments.Shaker);
        b.Drone("D2", 1.0, swells: 12, swellDepth: 0.45);
        b.Drone("A2", 0.4, swells: 6, phaseOffset: 1);
        // Half a beat at 152 bpm is about 0.2 s, so the lead's echo falls on the eighth-note grid.
        return b.Mixdown(echoBeats: 0.5);
    }
}
