/*
 * Composes two sixteen-bar loops from chord tables and tunes written as text. Each song method
 * renders its notes into named stems with Song.Add, collects the kick positions, ducks some stems
 * under those kicks, and hands the song to Mix, which sets levels, adds echo and reverb and leaves
 * the sum in the stem "mix". Stems are changed in place, so the order matters: all notes first,
 * then ducking, then levels and sends, and Finish last. Seeds come from a running counter, so an
 * added or removed seeded hit changes the sound of those rendered after it.
 */
using static Shaftfall.AssetGen.Instruments;
using static Shaftfall.AssetGen.Pitch;

namespace Shaftfall.AssetGen;

/// <summary>
/// The two music loops, by clip name. Each is sixteen bars on a tempo whose beat is a whole number of
/// samples, so the grid never drifts and the loop ends exactly where it began.
/// </summary>
internal static class Songs
{
    /// <summary>
    /// Holds functions, not finished songs: each call renders a new Song. The key is also the
    /// output file's name, so it must match the name in the game's clip list.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Song>> All = new Dictionary<string, Func<Song>>
    {
        ["Menu"] = Menu,
        ["Run"] = Run,
    };

    /// <summary>
    /// The menu: an easy 105 BPM in C major. Electric piano chords, a round bass, a marimba tune that a
    /// glockenspiel joins in the second half, a soft kick, claps in a room and a swung shaker.
    /// </summary>
    private static Song Menu()
    {
        // 44100 × 60 / 25200 = 105, and sixteen bars of four beats make 1,612,800 samples. A tempo
        // such as 110 would need 24054.5 samples a beat and lose the exact grid.
        var song = new Song(25200, 16); // 105 BPM
        // One chord per bar, so there must be as many as the song has bars, and each needs an
        // entry in both voicing and roots. The closing G leads back to the opening Cmaj7.
        string[] chords = ["Cmaj7", "Am7", "Fmaj7", "G", "Cmaj7", "Am7", "Fmaj7", "G", "Fmaj7", "G", "Em7", "Am7", "Dm7", "G", "Cmaj7", "G"];
        // Neighbouring chords share notes, so the hand barely moves. G and Em7 have the same three
        // notes here; only the bass root, G2 or E2, tells them apart.
        var voicing = new Dictionary<string, string[]>
        {
            ["Cmaj7"] = ["G3", "B3", "E4"],
            ["Am7"] = ["G3", "C4", "E4"],
            ["Fmaj7"] = ["A3", "C4", "E4"],
            ["G"] = ["G3", "B3", "D4"],
            ["Em7"] = ["G3", "B3", "D4"],
            ["Dm7"] = ["F3", "A3", "C4"],
        };
        var roots = new Dictionary<string, string> { ["Cmaj7"] = "C2", ["Am7"] = "A1", ["Fmaj7"] = "F2", ["G"] = "G2", ["Em7"] = "E2", ["Dm7"] = "D2" };

        (double Beat, double Len, double Vel)[] ep = [(0.0, 1.25, 0.8), (1.5, 0.75, 0.55), (2.5, 1.3, 0.65)];
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var chord = chords[bar];
            foreach (var (beat, len, vel) in ep)
            {
                foreach (var note in voicing[chord])
                {
                    // Lengths are written in beats and turned into seconds here: 1.25 beats last
                    // about 0.71 s at this tempo.
                    song.Add("keys", song.At(bar, beat), Piano(Hz(note), len * song.BeatSeconds, vel));
                }
            }
            // Root, a push on the and of two, up an octave, the fifth and back.
            var root = Midi(roots[chord]);
            // Each entry is beat, MIDI note, length in beats and velocity. Over Cmaj7 the line
            // runs C2, C2, C3, G2, C2.
            var line = new[] { (0.0, root, 1.2, 1.0), (1.5, root, 0.45, 0.7), (2.5, root + 12, 0.45, 0.75), (3.0, root + 7, 0.45, 0.8), (3.5, root, 0.4, 0.65) };
            foreach (var (beat, midi, len, vel) in line)
            {
                song.Add("bass", song.At(bar, beat), RoundBass(Hz(midi), len * song.BeatSeconds, vel));
            }
        }

        // One string per bar, each item a note and its length in beats, with "-" for a rest. Every
        // row must add up to four beats, as in .5 + .5 + 1 + .5 + .5 + 1, or the tune slips
        // against the chords.
        string[] tune =
        [
            "G4:.5 C5:.5 E5:1 D5:.5 C5:.5 D5:1",
            "C5:.5 A4:.5 C5:1 E5:1.5 -:.5",
            "A4:.5 C5:.5 F5:1 E5:.5 C5:.5 A4:1",
            "B4:1 D5:1 G5:1.5 -:.5",
            "G4:.5 C5:.5 E5:1 G5:.5 E5:.5 D5:1",
            "C5:1 E5:.5 A5:1.5 G5:1",
            "F5:.5 E5:.5 C5:1 A4:.5 C5:.5 D5:1",
            "D5:1 B4:1 -:2",
            "A5:1 G5:.5 F5:.5 E5:1 C5:1",
            "D5:1 G5:1 B4:1.5 -:.5",
            "B4:.5 E5:.5 G5:1 A5:.5 G5:.5 E5:1",
            "C5:1 E5:1 A5:2",
            "F5:.5 E5:.5 D5:1 A4:.5 C5:.5 F5:1",
            "E5:.5 D5:.5 B4:1 G4:1 B4:1",
            "C5:.5 E5:.5 G5:1 B5:1 G5:1",
            "A5:.5 G5:.5 F5:.5 D5:.5 B4:1 G4:1",
        ];
        ulong seed = 100;
        for (var bar = 0; bar < tune.Length; bar++)
        {
            // The written length only places the next note; the marimba gets none and rings out by
            // itself. Rests come back as null notes.
            foreach (var (beat, note, _) in Line(tune[bar]))
            {
                if (note is null)
                {
                    continue;
                }
                // Downbeats a little firmer, like a player would.
                var vel = beat % 1 == 0 ? 0.9 : 0.72;
                song.Add("marimba", song.At(bar, beat), Marimba(Hz(note), vel, seed++));
                // From the ninth bar on, notes that start on a whole beat are doubled an octave
                // higher. In "A5:1 G5:.5 F5:.5 E5:1 C5:1" that is all but the F5.
                if (bar >= 8 && beat % 1 == 0)
                {
                    song.Add("glock", song.At(bar, beat), Glock(Hz(Midi(note) + 12), vel));
                }
            }
        }

        // Start samples of all the kicks, kept because the ducking below needs the complete list.
        var kicks = new List<int>();
        for (var bar = 0; bar < song.Bars; bar++)
        {
            // Every second bar gets an extra, softer kick on the and of three, which the velocity
            // test below picks out by its beat of 2.5.
            foreach (var beat in bar % 2 == 1 ? new[] { 0.0, 2.0, 2.5 } : [0.0, 2.0])
            {
                kicks.Add(song.At(bar, beat));
                song.Add("kick", kicks[^1], Kick(beat == 2.5 ? 0.6 : 1.0, 120, 52, 0.2, 0.05, seed++));
            }
            foreach (var beat in new[] { 1.0, 3.0 })
            {
                song.Add("clap", song.At(bar, beat), Clap(0.8, seed++));
            }
            for (var step = 0; step < 16; step++)
            {
                // Swung sixteenths: the second of each pair comes late.
                var swing = step % 2 == 1 ? 0.06 : 0.0;
                // Accents the beat most, the eighth between beats less, and the swung sixteenths
                // least. Step 1 falls at beat 0.31 instead of 0.25.
                var vel = (step % 4) switch { 0 => 0.55, 2 => 0.4, _ => 0.22 };
                song.Add("shaker", song.At(bar, step / 4.0 + swing), Shaker(vel, seed++));
            }
            if (bar % 2 == 1)
            {
                song.Add("wood", song.At(bar, 3.5), Wood(0.6, 1250));
            }
        }

        // Done before the mix reads the stems, so whatever the keys send to the reverb is ducked
        // too.
        LoopFx.Duck(song.Stem("bass"), kicks, 0.25, 0.12);
        LoopFx.Duck(song.Stem("keys"), kicks, 0.15, 0.15);
        var mix = new Mix(song);
        // The names must match those given to song.Add; a stem left out of this list would stay at
        // full level.
        mix.Level(("kick", 0.55), ("clap", 0.35), ("shaker", 0.25), ("wood", 0.2), ("bass", 0.4), ("keys", 0.2),
            ("marimba", 0.42), ("glock", 0.07));
        mix.Send("marimba", echo: 0.22, reverb: 0.35);
        mix.Send("glock", echo: 0.3, reverb: 0.5);
        mix.Send("clap", echo: 0, reverb: 0.5);
        mix.Send("keys", echo: 0, reverb: 0.18);
        // The kick, bass, shaker and wood have no sends, so they reach the sum dry.
        return mix.Finish(song.At(0.75), echoFeedback: 0.3, echoDamping: 3500, echoReturn: 0.7, roomSize: 0.8, roomDamping: 0.35, reverbReturn: 1.0);
    }

    /// <summary>
    /// The run: a driving 126 BPM in A minor. Four-on-the-floor, a pumping saw bass, an arpeggio and a pad
    /// under the kick's sidechain, and a lead hook from the fifth bar; the last bar rolls back to the first.
    /// </summary>
    private static Song Run()
    {
        // 44100 × 60 / 21000 = 126, again a whole number of samples per beat.
        var song = new Song(21000, 16); // 126 BPM
        // One chord per bar, as in the menu. The last bar's E, with its G#, pulls back to the A
        // minor of the first.
        string[] chords = ["Am", "F", "C", "G", "Am", "F", "C", "G", "F", "G", "Em", "Am", "F", "G", "Am", "E"];
        var voicing = new Dictionary<string, string[]>
        {
            ["Am"] = ["A3", "C4", "E4"],
            ["F"] = ["A3", "C4", "F4"],
            ["C"] = ["G3", "C4", "E4"],
            ["G"] = ["G3", "B3", "D4"],
            ["Em"] = ["G3", "B3", "E4"],
            ["E"] = ["G#3", "B3", "E4"],
        };
        // Four tones per chord from low to high, because arpOrder picks them by index 0 to 3.
        var arpTones = new Dictionary<string, string[]>
        {
            ["Am"] = ["A4", "C5", "E5", "A5"],
            ["F"] = ["F4", "A4", "C5", "F5"],
            ["C"] = ["E4", "G4", "C5", "E5"],
            ["G"] = ["D4", "G4", "B4", "D5"],
            ["Em"] = ["E4", "G4", "B4", "E5"],
            ["E"] = ["E4", "G#4", "B4", "E5"],
        };
        var roots = new Dictionary<string, string> { ["Am"] = "A1", ["F"] = "F1", ["C"] = "C2", ["G"] = "G1", ["Em"] = "E1", ["E"] = "E1" };
        // One index per sixteenth of the bar. Over Am the first half plays A4 C5 E5 C5 A5 E5 C5
        // E5.
        int[] arpOrder = [0, 1, 2, 1, 3, 2, 1, 2, 0, 1, 2, 1, 3, 2, 3, 2];

        ulong seed = 500;
        var kicks = new List<int>();
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var chord = chords[bar];
            // Wraps round, so the last bar sees the first bar's chord and its bass can lead across
            // the loop point.
            var next = chords[(bar + 1) % song.Bars];
            foreach (var note in voicing[chord])
            {
                song.Add("pad", song.At(bar, 0), Pad(Hz(note), 4 * song.BeatSeconds - 0.05, 0.9, 1500));
            }
            // Eighths on the root, the octave on the and of two and four; the last one leans into the next bar.
            var root = Midi(roots[chord]);
            for (var step = 0; step < 8; step++)
            {
                var midi = step is 3 or 7 ? root + 12 : root;
                if (step == 7 && bar % 4 == 3)
                {
                    // A semitone below the next root, an octave up: in the fourth bar, G moving to
                    // Am, the last eighth is G#2.
                    midi = Midi(roots[next]) - 1 + 12;
                }
                var vel = step % 2 == 0 ? 1.0 : 0.8;
                song.Add("bass", song.At(bar, step / 2.0), SawBass(Hz(midi), 0.42 * song.BeatSeconds, vel));
            }
            for (var step = 0; step < 16; step++)
            {
                var tone = arpTones[chord][arpOrder[step]];
                var vel = step % 4 == 0 ? 0.9 : 0.65;
                song.Add("arp", song.At(bar, step / 4.0), Instruments.Pluck(Hz(tone), 0.2 * song.BeatSeconds, vel));
            }

            // Drums.
            var kickSteps = bar % 8 == 7 ? new[] { 0, 4, 8, 12, 14 } : [0, 4, 8, 12];
            // Steps are sixteenths. The eighth and sixteenth bars add a softer kick at step 14,
            // half a beat before the next bar.
            foreach (var step in kickSteps)
            {
                kicks.Add(song.At(bar, step / 4.0));
                song.Add("kick", kicks[^1], Kick(step == 14 ? 0.7 : 1.0, 165, 49, 0.3, 0.22, seed++));
            }
            foreach (var beat in new[] { 1.0, 3.0 })
            {
                song.Add("snare", song.At(bar, beat), Snare(0.9, seed++));
                song.Add("clap", song.At(bar, beat), Clap(0.7, seed++));
            }
            // The first four bars keep to closed hats on eighths. After that all sixteenths play,
            // with an open hat halfway through each beat.
            var full = bar >= 4;
            for (var step = 0; step < 16; step++)
            {
                var open = full && step % 4 == 2;
                if (!full && step % 2 == 1)
                {
                    continue;
                }
                var vel = open ? 0.6 : (step % 4) switch { 0 => 0.55, 2 => 0.75, _ => 0.28 };
                song.Add(open ? "openhat" : "hat", song.At(bar, step / 4.0), Hat(vel, open, seed++));
            }
            if (bar is 0 or 8)
            {
                song.Add("crash", song.At(bar, 0), Crash(1.0, seed++));
            }
            if (bar == song.Bars - 1)
            {
                // A roll over the last two beats that swells back into the top.
                for (var step = 8; step < 16; step++)
                {
                    // Rises from 0.25 to 0.25 + 0.09 × 7 = 0.88 over eight sixteenths, on top of
                    // the regular snare on the last beat.
                    song.Add("snare", song.At(bar, step / 4.0), Snare(0.25 + 0.09 * (step - 8), seed++));
                }
            }
        }

        // Same notation as the menu's tune, four beats a row. Twelve rows starting at bar index 4
        // end exactly with the sixteenth bar; another row would need a longer song.
        string[] hook =
        [
            "E5:1 D5:.5 E5:.5 C5:1 A4:1",
            "C5:1 A4:.5 C5:.5 F5:1 E5:1",
            "E5:1 D5:.5 C5:.5 G5:1.5 E5:.5",
            "D5:1.5 B4:.5 G4:1 -:1",
            "A5:1 G5:.5 F5:.5 E5:1 C5:1",
            "D5:1 B4:.5 D5:.5 G5:1 F5:1",
            "E5:1.5 G5:.5 B5:1 G5:1",
            "A5:3 -:1",
            "A5:.5 G5:.5 F5:.5 E5:.5 F5:1 A5:1",
            "G5:.5 F5:.5 E5:.5 D5:.5 B4:1 D5:1",
            "C5:.5 D5:.5 E5:1 A5:1 E5:1",
            "G#5:2 E5:1 B4:1",
        ];
        for (var i = 0; i < hook.Length; i++)
        {
            var bar = 4 + i;
            foreach (var (beat, note, beats) in Line(hook[i]))
            {
                if (note is not null)
                {
                    // Sounds for 92 percent of the written length, which leaves a small gap
                    // between notes: one beat of 0.476 s is held for 0.438 s.
                    song.Add("lead", song.At(bar, beat), Lead(Hz(note), beats * song.BeatSeconds * 0.92, beat % 1 == 0 ? 0.9 : 0.75));
                }
            }
        }

        // Must come after the last kick is added, since each call works from the finished list.
        LoopFx.Duck(song.Stem("pad"), kicks, 0.6, 0.16);
        LoopFx.Duck(song.Stem("bass"), kicks, 0.45, 0.1);
        LoopFx.Duck(song.Stem("arp"), kicks, 0.35, 0.12);
        var mix = new Mix(song);
        mix.Level(("kick", 0.5), ("snare", 0.5), ("clap", 0.3), ("hat", 0.45), ("openhat", 0.28), ("crash", 0.12),
            ("bass", 0.4), ("pad", 0.14), ("arp", 0.16), ("lead", 0.28));
        mix.Send("arp", echo: 0.35, reverb: 0.1);
        mix.Send("lead", echo: 0.22, reverb: 0.2);
        mix.Send("snare", echo: 0, reverb: 0.25);
        mix.Send("clap", echo: 0, reverb: 0.35);
        mix.Send("pad", echo: 0, reverb: 0.15);
        return mix.Finish(song.At(0.75), echoFeedback: 0.32, echoDamping: 3000, echoReturn: 0.6, roomSize: 0.78, roomDamping: 0.4, reverbReturn: 1.0);
    }
}

/// <summary>Stem levels, sends to a shared echo and reverb, and the sum left in the stem "mix".</summary>
internal sealed class Mix
{
    private readonly Song _song;
    /// <summary>
    /// Only notes the amounts. The stems are read in Finish, so Send and Level may be called in
    /// either order before it.
    /// </summary>
    private readonly List<(string Stem, double Echo, double Reverb)> _sends = new();

    public Mix(Song song) => _song = song;

    /// <summary>
    /// Multiplies the song's own samples, so naming a stem twice applies both gains.
    /// </summary>
    public void Level(params (string Stem, double Gain)[] levels)
    {
        foreach (var (stem, gain) in levels)
        {
            var s = _song.Stem(stem);
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= gain;
            }
        }
    }

    /// <summary>Sends a stem, at its level, to the echo and the reverb.</summary>
    public void Send(string stem, double echo, double reverb) => _sends.Add((stem, echo, reverb));

    /// <summary>
    /// Builds the echo first because part of it feeds the reverb, then adds both to the dry stems.
    /// Call it once per song: a second call would sum the finished "mix", "echo" and "reverb" stems
    /// in again.
    /// </summary>
    public Song Finish(int echoDelay, double echoFeedback, double echoDamping, double echoReturn, double roomSize, double roomDamping, double reverbReturn)
    {
        var echoIn = Bus(s => s.Echo);
        var echo = LoopFx.Echo(echoIn, echoDelay, echoFeedback, echoDamping);
        var reverbIn = Bus(s => s.Reverb);
        for (var i = 0; i < reverbIn.Length; i++)
        {
            // The echo's repeats go into the room too.
            reverbIn[i] += 0.3 * echo[i];
        }
        var reverb = LoopFx.Reverb(reverbIn, roomSize, roomDamping);
        var sum = new double[_song.Length];
        // Runs before the three result stems are asked for below, so this loop adds up the dry
        // parts only.
        foreach (var (_, s) in _song.Stems)
        {
            for (var i = 0; i < s.Length; i++)
            {
                sum[i] += s[i];
            }
        }
        // The returns are kept as stems of their own, so --stems can write them out beside the
        // instruments.
        var echoStem = _song.Stem("echo");
        var reverbStem = _song.Stem("reverb");
        for (var i = 0; i < sum.Length; i++)
        {
            echoStem[i] = echoReturn * echo[i];
            reverbStem[i] = reverbReturn * reverb[i];
            sum[i] += echoStem[i] + reverbStem[i];
        }
        // Takes out content below about 28 Hz, which uses up headroom while adding little that can
        // be heard.
        var clean = LoopFx.Filter(sum, Biquad.HighPass(28, 0.6));
        Array.Copy(clean, _song.Stem("mix"), clean.Length);
        return _song;
    }

    /// <summary>
    /// Adds up the sent stems, each scaled by the share that amount picks, echo or reverb. A
    /// marimba sample of 0.5 sent at 0.22 adds 0.11. A share of zero skips the stem through the
    /// loop's condition.
    /// </summary>
    private double[] Bus(Func<(string Stem, double Echo, double Reverb), double> amount)
    {
        var bus = new double[_song.Length];
        foreach (var send in _sends)
        {
            var a = amount(send);
            var s = _song.Stem(send.Stem);
            for (var i = 0; a != 0 && i < s.Length; i++)
            {
                bus[i] += a * s[i];
            }
        }
        return bus;
    }
}
