/*
 * Writes each tune as note and hit calls timed in beats, then turns them into a finished sample
 * buffer. The two loops fill a Song, whose five sequencers hold drums, bass, pad, lead and
 * arpeggio, and finish with Song.Mix, which renders the tracks in parallel, dips some of them
 * under the kicks and sums them. The jingles put everything on one Sequencer and pass its render
 * through Jingle. Every note and kick must be entered before Mix runs, since it reads the tracks
 * and the recorded kick beats at that moment. Pitches are MIDI note numbers, and a loop bar is
 * four beats.
 */
using Quintorax.Engine;
using static Quintorax.Game.Content.MusicInstruments;

namespace Quintorax.Game.Content;

/// <summary>
/// The game's music: two driving synth loops (menu and mission) and the two result jingles. Each loop is a whole number
/// of bars rendered with its tails wrapped round, so it plays end to start without a seam.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Pump divides sample indices by this to get seconds, so it must agree with the rate that
    /// Dsp.Samples and the sequencers count in.
    /// </summary>
    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>The menu theme: 105 BPM in A minor (Am F C G), 16 bars, about 36.6 s.</summary>
    public static float[] Menu()
    {
        const double bpm = 105;
        const int bars = 16;
        // Each chord needs four notes, because the arpeggio pattern below uses its digits 0 to 3
        // as indexes into it. Roots runs in the same order, one bass note per chord.
        int[][] chords = [[57, 60, 64, 69], [53, 57, 60, 65], [55, 60, 64, 67], [55, 59, 62, 67]];
        int[] roots = [45, 41, 48, 43];
        var song = new Song(bpm);

        for (var bar = 0; bar < bars; bar++)
        {
            // The four chords repeat every four bars, so the bar count must stay a multiple of
            // four for the last chord to lead back into the first. Declaring c and at inside the
            // loop gives the lambdas their own copy for each bar.
            var c = bar % 4;
            var at = bar * 4.0;
            song.Pad.Chord(Pad, at, 4, chords[c], 0.8f);

            // Eight half-beat steps fill the bar. An 'o' plays the root an octave higher and a
            // little softer; any other character that reaches the callback plays the root itself.
            Sequencer.Pattern("rrrorrro", at, 0.5, (s, beat) =>
                song.Bass.Note(Bass, beat, 0.42, roots[c] + (s == 'o' ? 12 : 0), s == 'o' ? 0.75f : 0.9f));

            Sequencer.Pattern("xxxxxxxx", at, 0.5, (_, beat) =>
                song.Drums.Hit(song.ClosedHat, beat, beat % 1 == 0 ? 0.25f : 0.4f));
            song.Kick(at, 0.95f);
            song.Kick(at + 2, 0.85f);
            song.Kick(at + 2.5, 0.6f);
            // The backbeat waits until bar 4, which is beat 16, the same point where the melody
            // enters.
            if (bar >= 4)
            {
                song.Drums.Hit(song.Snare, at + 1, 0.75f);
                song.Drums.Hit(song.Snare, at + 3, 0.75f);
                song.Drums.Hit(song.OpenHat, at + 3.5, 0.25f);
            }

            // Quiet eighth-note arpeggio over the chord, an octave up.
            Sequencer.Pattern("01230123", at, 0.5, (s, beat) =>
                song.Arp.Note(Pluck, beat, 0.3, chords[c][s - '0'] + 12, beat % 1 == 0 ? 0.55f : 0.4f));
        }

        // Drum fill and a riser leading round to the top of the loop.
        for (var k = 0; k < 4; k++)
        {
            // Four hits a quarter beat apart, at beats 63 to 63.75, climb in gain from 0.35 to
            // 0.71 and end just before the loop restarts at beat 64.
            song.Drums.Hit(song.Snare, 63 + (k * 0.25), 0.35f + (0.12f * k));
        }

        // The length is four beats in seconds, 4 * 60 / 105 or about 2.29 s, so a riser started at
        // beat 60 peaks as the loop comes round. Change the start beat and the length together.
        song.Drums.Hit(Riser(4 * 60f / (float)bpm), 60, 0.35f);

        // Each phrase covers 16 beats, one pass through the four chords, so start beats must be
        // multiples of 16 to keep the tune over its harmony.
        Melody(song.Lead, 16, MenuPhraseA, 0.85f);
        Melody(song.Lead, 32, MenuPhraseB, 0.85f);
        Melody(song.Lead, 48, MenuPhraseA, 0.7f);
        return song.Mix(bars * 4, leadGain: 0.32f, arpGain: 0.18f, padGain: 0.36f, bassGain: 0.5f, drumGain: 0.75f, duck: 0.35f);
    }

    /// <summary>The mission theme: 126 BPM in E minor (Em C Am B), 24 bars, about 45.7 s, four on the floor.</summary>
    public static float[] Mission()
    {
        const double bpm = 126;
        const int bars = 24;
        // These voicings are inversions chosen so that each voice moves three semitones or less
        // from one chord to the next, including the step from the last back to the first.
        int[][] chords = [[52, 55, 59, 64], [52, 55, 60, 64], [52, 57, 60, 64], [51, 54, 59, 63]];
        int[] roots = [40, 36, 45, 47];
        var song = new Song(bpm);

        for (var bar = 0; bar < bars; bar++)
        {
            var c = bar % 4;
            var at = bar * 4.0;
            song.Pad.Chord(Pad, at, 4, chords[c], bar < 8 ? 0.6f : 0.8f);

            Sequencer.Pattern("r.rorrro", at, 0.25, (s, beat) =>
                song.Bass.Note(Bass, beat, 0.2, roots[c] + (s == 'o' ? 12 : 0), s == 'o' ? 0.7f : 0.95f));
            // The pattern is eight quarter-beat steps, only two beats long, so this second call
            // fills the other half of the bar.
            Sequencer.Pattern("r.rorrro", at + 2, 0.25, (s, beat) =>
                song.Bass.Note(Bass, beat, 0.2, roots[c] + (s == 'o' ? 12 : 0), s == 'o' ? 0.7f : 0.95f));

            for (var beat = 0; beat < 4; beat++)
            {
                song.Kick(at + beat, 1f);
            }

            Sequencer.Pattern("xxxxxxxxxxxxxxxx", at, 0.25, (_, beat) =>
                song.Drums.Hit(song.ClosedHat, beat, (beat * 4 % 2) == 0 ? 0.22f : beat % 1 == 0.5 ? 0.38f : 0.28f));
            if (bar >= 4)
            {
                song.Drums.Hit(song.Snare, at + 1, 0.8f);
                song.Drums.Hit(song.Snare, at + 3, 0.8f);
                song.Drums.Hit(song.Clap, at + 1, 0.4f);
                song.Drums.Hit(song.Clap, at + 3, 0.4f);
            }

            // Bar 8 is beat 32: the open hats, the louder pad and the melody all arrive there
            // together.
            if (bar >= 8)
            {
                for (var beat = 0; beat < 4; beat++)
                {
                    song.Drums.Hit(song.OpenHat, at + beat + 0.5, 0.22f);
                }
            }

            Sequencer.Pattern("0123210301232103", at, 0.25, (s, beat) =>
                song.Arp.Note(Pluck, beat, 0.18, chords[c][s - '0'] + 12, beat % 1 == 0 ? 0.7f : 0.5f));
        }

        // Each of these bars closes a group of eight, counting from zero. Bar 7 puts its fill on
        // beats 31 to 31.75, leading into the change at beat 32.
        foreach (var fillBar in new[] { 7, 15, 23 })
        {
            for (var k = 0; k < 4; k++)
            {
                song.Drums.Hit(song.Snare, (fillBar * 4) + 3 + (k * 0.25), 0.35f + (0.15f * k));
            }
        }

        song.Drums.Hit(Riser(4 * 60f / (float)bpm), 92, 0.4f);
        // Two beats long and started at beat 30, this one ends where the melody enters; the longer
        // one above ends at beat 96, the loop point.
        song.Drums.Hit(Riser(2 * 60f / (float)bpm), 30, 0.25f);

        Melody(song.Lead, 32, MissionPhraseA, 0.9f);
        Melody(song.Lead, 48, MissionPhraseA2, 0.9f);
        Melody(song.Lead, 64, MissionPhraseB, 0.95f);
        Melody(song.Lead, 80, MissionPhraseB2, 0.95f);
        return song.Mix(bars * 4, leadGain: 0.3f, arpGain: 0.2f, padGain: 0.28f, bassGain: 0.55f, drumGain: 0.8f, duck: 0.5f);
    }

    /// <summary>A bright rising fanfare for a won mission, about 2.4 s.</summary>
    public static float[] Success()
    {
        var seq = new Sequencer(150);
        // Three notes of a third of a beat climb a C major chord within the first beat, and the
        // top C lands on beat 1. At 150 BPM a beat lasts 0.4 s, so the closing chord at beat 2.5
        // sounds after one second.
        seq.Note(Chime, 0, 1 / 3.0, 72, 0.8f);
        seq.Note(Chime, 1 / 3.0, 1 / 3.0, 76, 0.85f);
        seq.Note(Chime, 2 / 3.0, 1 / 3.0, 79, 0.9f);
        seq.Note(Chime, 1, 1.4, 84, 1f);
        seq.Chord(Chime, 2.5, 1.4, [72, 76, 79, 84], 0.7f);
        seq.Chord(Pad, 2.5, 1.5, [60, 64, 67], 0.9f);
        seq.Note(Bass, 0, 0.9, 48, 0.8f);
        seq.Note(Bass, 1, 1.3, 43, 0.8f);
        seq.Note(Bass, 2.5, 1.4, 48, 0.9f);
        seq.Hit(Kick(), 0, 0.7f);
        seq.Hit(Kick(), 2.5, 0.8f);
        seq.Hit(Hat(0.15f, 230), 2.5, 0.4f);
        return Jingle(seq.Render(4, loop: false), 2.4f);
    }

    /// <summary>A drooping minor figure for a lost mission, about 2.6 s.</summary>
    public static float[] Fail()
    {
        var seq = new Sequencer(100);
        // At 100 BPM a beat is 0.6 s, so these short notes are held for 0.27 s while the last one,
        // 1.6 beats, is held for 0.96 s. Only the last is long enough for Droop to bend its pitch
        // down.
        seq.Note(Droop, 0, 0.45, 67, 0.9f);
        seq.Note(Droop, 0.5, 0.45, 66, 0.85f);
        seq.Note(Droop, 1, 0.45, 65, 0.8f);
        seq.Note(Droop, 1.5, 1.6, 64, 0.9f);
        seq.Chord(Pad, 1.5, 1.6, [40, 47, 52], 0.9f);
        seq.Note(Bass, 1.5, 1.4, 28, 0.7f);
        return Jingle(seq.Render(4, loop: false), 2.6f);
    }

    /// <summary>
    /// Beats count from the start of the phrase and Melody adds the offset. The entries run in
    /// order without gaps, and the last one ends at beat 16.
    /// </summary>
    private static readonly (double Beat, double Length, int Midi)[] MenuPhraseA =
    [
        (0, 1.5, 76), (1.5, 0.5, 74), (2, 1, 72), (3, 1, 74),
        (4, 1.5, 72), (5.5, 0.5, 69), (6, 1, 72), (7, 1, 77),
        (8, 2, 76), (10, 1, 79), (11, 1, 76),
        (12, 3, 74), (15, 1, 71),
    ];

    private static readonly (double Beat, double Length, int Midi)[] MenuPhraseB =
    [
        (0, 1.5, 81), (1.5, 0.5, 79), (2, 1, 76), (3, 1, 72),
        (4, 1.5, 77), (5.5, 0.5, 76), (6, 1, 72), (7, 1, 69),
        (8, 1.5, 79), (9.5, 0.5, 76), (10, 1, 84), (11, 1, 83),
        (12, 1, 83), (13, 1, 81), (14, 2, 79),
    ];

    private static readonly (double Beat, double Length, int Midi)[] MissionPhraseA =
    [
        (0, 0.5, 71), (0.5, 0.5, 76), (1, 1, 79), (2, 0.5, 78), (2.5, 0.5, 76), (3, 1, 71),
        (4, 0.5, 72), (4.5, 0.5, 76), (5, 1, 79), (6, 1, 81), (7, 1, 79),
        (8, 1.5, 81), (9.5, 0.5, 79), (10, 1, 76), (11, 1, 72),
        (12, 1, 75), (13, 1, 78), (14, 2, 83),
    ];

    /// <summary>
    /// Matches MissionPhraseA for three bars, then settles on the low 71 where the first phrase
    /// ends on the high 83.
    /// </summary>
    private static readonly (double Beat, double Length, int Midi)[] MissionPhraseA2 =
    [
        (0, 0.5, 71), (0.5, 0.5, 76), (1, 1, 79), (2, 0.5, 78), (2.5, 0.5, 76), (3, 1, 71),
        (4, 0.5, 72), (4.5, 0.5, 76), (5, 1, 79), (6, 1, 81), (7, 1, 79),
        (8, 1.5, 81), (9.5, 0.5, 79), (10, 1, 76), (11, 1, 72),
        (12, 0.5, 75), (12.5, 0.5, 76), (13, 1, 78), (14, 2, 71),
    ];

    private static readonly (double Beat, double Length, int Midi)[] MissionPhraseB =
    [
        (0, 1, 88), (1, 0.5, 86), (1.5, 0.5, 83), (2, 1, 79), (3, 1, 83),
        (4, 1.5, 84), (5.5, 0.5, 83), (6, 1, 79), (7, 1, 76),
        (8, 0.5, 81), (8.5, 0.5, 84), (9, 1, 88), (10, 1, 86), (11, 1, 84),
        (12, 1.5, 83), (13.5, 0.5, 81), (14, 1, 78), (15, 1, 75),
    ];

    /// <summary>
    /// Differs from MissionPhraseB only in the last bar, where 83 is held for two beats and the
    /// passing 81 is left out.
    /// </summary>
    private static readonly (double Beat, double Length, int Midi)[] MissionPhraseB2 =
    [
        (0, 1, 88), (1, 0.5, 86), (1.5, 0.5, 83), (2, 1, 79), (3, 1, 83),
        (4, 1.5, 84), (5.5, 0.5, 83), (6, 1, 79), (7, 1, 76),
        (8, 0.5, 81), (8.5, 0.5, 84), (9, 1, 88), (10, 1, 86), (11, 1, 84),
        (12, 2, 83), (14, 1, 78), (15, 1, 75),
    ];

    private static void Melody(Sequencer seq, double startBeat, (double Beat, double Length, int Midi)[] phrase, float velocity)
    {
        foreach (var (beat, length, midi) in phrase)
        {
            // Notes that start between beats play at 85 percent. The test uses the beat within the
            // phrase, so it matches the loop's beats only while startBeat is whole.
            var accent = beat % 1 == 0 ? 1f : 0.85f;
            // Holding 92 percent of the written length leaves a small gap that separates repeated
            // or adjoining notes. Lead here is the imported instrument, while seq is the track it
            // plays on.
            seq.Note(Lead, startBeat + beat, length * 0.92, midi, velocity * accent);
        }
    }

    private static float[] Jingle(float[] rendered, float seconds)
    {
        // The seconds argument, not the length of the render, sets how long the jingle is. The
        // echo goes in before the soft clip so that its repeats are shaped together with the
        // notes.
        var b = new float[Dsp.Samples(seconds)];
        Dsp.Mix(b, rendered);
        Dsp.Echo(b, 0.15f, 0.25f, 0.25f, damping: 4000f);
        Dsp.SoftClip(b, 1.2f);
        return SoundParts.FinishOneShot(b, 0.002f, 0.3f);
    }

    /// <summary>The parts of one loop, each on its own track so each gets its own effects and level.</summary>
    private sealed class Song(double bpm)
    {
        private readonly List<double> kicks = [];
        /// <summary>
        /// The class name is needed because Song's own Kick method hides the imported one.
        /// </summary>
        private readonly float[] kick = MusicInstruments.Kick();

        public Sequencer Drums { get; } = new(bpm);

        public Sequencer Bass { get; } = new(bpm);

        public Sequencer Pad { get; } = new(bpm);

        public Sequencer Lead { get; } = new(bpm);

        public Sequencer Arp { get; } = new(bpm);

        public float[] Snare { get; } = MusicInstruments.Snare();

        public float[] Clap { get; } = MusicInstruments.Clap();

        public float[] ClosedHat { get; } = Hat(0.025f, 221);

        public float[] OpenHat { get; } = Hat(0.12f, 222);

        /// <summary>
        /// Records the beat as well as playing the drum, because Pump finds its dips from this
        /// list. A kick placed straight on Drums would sound but would not duck the other tracks.
        /// </summary>
        public void Kick(double beat, float gain)
        {
            Drums.Hit(kick, beat, gain);
            kicks.Add(beat);
        }

        public float[] Mix(double beats, float leadGain, float arpGain, float padGain, float bassGain, float drumGain, float duck)
        {
            var beat = (float)Drums.SecondsPerBeat;
            var parts = new float[5][];
            // Each pass renders its own sequencer and writes its own slot of parts, so the five
            // need no lock.
            Parallel.For(0, 5, i =>
            {
                parts[i] = i switch
                {
                    0 => Drums.Render(beats, loop: true),
                    1 => Bass.Render(beats, loop: true),
                    2 => Pad.Render(beats, loop: true),
                    3 => Lead.Render(beats, loop: true),
                    _ => Arp.Render(beats, loop: true),
                };
                if (i == 3)
                {
                    // Delays are fractions of a beat, so the repeats stay in time at any tempo:
                    // 0.75 of a beat is about 0.43 s at 105 BPM. The looped flag matters because
                    // these buffers play end to start.
                    Dsp.Echo(parts[i], beat * 0.75f, 0.38f, 0.35f, looped: true, damping: 3000f);
                }
                else if (i == 4)
                {
                    Dsp.Echo(parts[i], beat * 0.5f, 0.3f, 0.3f, looped: true, damping: 2500f);
                }
            });

            // All five tracks share one tempo and one beat count, so the drum track's length
            // serves for all. A track with another tempo would break the indexing below.
            var n = parts[0].Length;
            var pump = Pump(n, duck);
            var outBuf = new float[n];
            for (var i = 0; i < n; i++)
            {
                // Drums and lead are not ducked. With duck at 0.5 the pump bottoms out at 0.5,
                // which leaves the pad at 50 percent, the bass at 75 and the arpeggio at 70.
                outBuf[i] = (parts[0][i] * drumGain)
                    + (parts[1][i] * bassGain * (0.5f + (0.5f * pump[i])))
                    + (parts[2][i] * padGain * pump[i])
                    + (parts[3][i] * leadGain)
                    + (parts[4][i] * arpGain * (0.4f + (0.6f * pump[i])));
            }

            // Clipping acts on the summed signal, so raising one track's gain also changes how
            // hard the whole mix is driven.
            Dsp.SoftClip(outBuf, 1.3f);
            return SoundParts.FinishLoop(outBuf);
        }

        // The pumping of the pads and bass against the kick (side-chain ducking), wrapped round the loop.
        private float[] Pump(int n, float depth)
        {
            var g = new float[n];
            Array.Fill(g, 1f);
            var len = Dsp.Samples(0.3f);
            var attack = Dsp.Samples(0.004f);
            foreach (var k in kicks)
            {
                var at = Drums.SampleAt(k);
                for (var j = 0; j < len; j++)
                {
                    var t = j / (float)Rate;
                    // The dip deepens in a straight line for 4 ms, then recovers exponentially.
                    // Subtracting 0.004 makes the two curves meet at full depth; when the 0.3 s
                    // window ends, about 7 percent of the depth is left.
                    var dip = j < attack ? depth * j / attack : depth * MathF.Exp(-(t - 0.004f) / 0.11f);
                    // A dip that runs past the end continues at the start of the loop, which also
                    // keeps the index in range.
                    var idx = (at + j) % n;
                    // Taking the minimum keeps overlapping dips from adding up. The menu's kicks
                    // at beats 2 and 2.5 are 0.286 s apart, inside the 0.3 s window, so their dips
                    // do overlap.
                    g[idx] = Math.Min(g[idx], 1f - dip);
                }
            }

            return g;
        }
    }
}
