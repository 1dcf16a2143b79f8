/*
 * Computes the game's sound effects, music and ambience as samples and hands them out as one
 * shared Clips object. The first read of clips runs Build, which starts the recipes in parallel
 * and waits for them all. A recipe creates a Synth with its own seed, takes a buffer of a length
 * in seconds, layers notes, noise or voices into it, may filter the result, and turns it into a
 * named clip with a final level. Meta is separate: it wraps a clip with playback settings for
 * content.
 */
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Every sound of the game, synthesised from short recipes the first time it is asked for and kept.
/// Nothing is read from a file. All clips are mono at 22050 Hz.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Given to every Synth here, and used again in Ambience to turn seconds into sample counts, so
    /// both stay in step.
    /// </summary>
    public const int RATE = 22050;

    /// <summary>
    /// Null until clips is first read, then the same object for the rest of the run. BuildAll does
    /// not touch it.
    /// </summary>
    static Clips _clips;

    /// <summary>The clips, built once (about a hundred milliseconds) and shared by every scene.</summary>
    public static Clips clips => _clips ??= Build();

    /// <summary>Builds every clip afresh (the benchmark times this; the game uses <see cref="clips"/>).</summary>
    public static Clips BuildAll() => Build();

    /// <summary>
    /// The fields are filled from several threads inside Build, and callers get the object only
    /// once all are set.
    /// </summary>
    public sealed class Clips
    {
        public AudioClip punch, blade, blunt, arrow;
        public AudioClip[] hurt, death;
        public AudioClip click, pop, coin, star, cheer, teleport, win, lose;
        public AudioClip battleMusic, menuMusic, ambience;

        /// <summary>Every clip, for tools and tests.</summary>
        public IEnumerable<AudioClip> all
        {
            // The list is written by hand, so a clip added as a single field must be added here as
            // well; new entries in hurt or death are picked up by the loops.
            get
            {
                foreach (var c in new[] { punch, blade, blunt, arrow }) yield return c;
                foreach (var c in hurt) yield return c;
                foreach (var c in death) yield return c;
                foreach (var c in new[] { click, pop, coin, star, cheer, teleport, win, lose, battleMusic, menuMusic, ambience }) yield return c;
            }
        }
    }

    /// <summary>A record for content: a clip with its loop, 3D and volume settings.</summary>
    public static SoundMeta Meta(AudioClip clip, bool loop = false, float spatialBlend = 1f, float volume = 1f)
        => new() { clip = clip, loop = loop, spatialBlend = spatialBlend, volume = volume };

    static Clips Build()
    {
        // The arrays must exist before the recipes start, since each task writes straight into its
        // own slot. No two tasks share a slot or a Synth, so no lock is needed. Parallel.Invoke
        // returns after the last task has ended; if one throws, the exception leaves Build, the
        // cached field stays null and the next read tries again.
        var c = new Clips { hurt = new AudioClip[3], death = new AudioClip[2] };
        // Every recipe has its own synthesiser, so they can be built side by side.
        Parallel.Invoke(
            () => c.punch = Punch(),
            () => c.blade = Blade(),
            () => c.blunt = Blunt(),
            () => c.arrow = Arrow(),
            () => c.hurt[0] = Hurt("hurt_a", 190, 0, 11),
            () => c.hurt[1] = Hurt("hurt_b", 150, 1, 12),
            () => c.hurt[2] = Hurt("hurt_c", 240, 2, 13),
            () => c.death[0] = Death("death_a", 170, 21),
            () => c.death[1] = Death("death_b", 130, 22),
            () => c.click = Click(),
            () => c.pop = Pop(),
            () => c.coin = Coin(),
            () => c.star = Star(),
            () => c.cheer = Cheer(),
            () => c.teleport = Teleport(),
            () => c.win = Jingle("win", new[] { 3, 7, 10, 15 }, 0.11, 41),
            () => c.lose = Jingle("lose", new[] { 10, 6, 3, -2 }, 0.16, 42),
            () => c.battleMusic = Music("battle_music", 112, new[] { 0, -3, -7, -5 }, true, 51),
            () => c.menuMusic = Music("menu_music", 84, new[] { 0, -7, -3, -5 }, false, 52),
            () => c.ambience = Ambience());
        return c;
    }

    // ---- impacts ----

    static AudioClip Punch()
    {
        var s = new Synth(RATE, 1);
        var b = s.Buffer(0.25);
        // The thump comes from the falling pitch: 178 Hz at the start, about 80 Hz after 0.1 s,
        // levelling out towards 48. The two noise layers add the slap on top.
        s.Note(b, 0, 0.22, t => 130 * Math.Exp(-t * 14) + 48, Wave.Sine, Envelope.Hit(0.002f, 0.07f), 1f);
        s.Noise(b, 0, 0.06, _ => 900, 0.7f, Envelope.Hit(0.001f, 0.015f), 1.6f);
        s.Noise(b, 0, 0.12, _ => 300, 0.9f, Envelope.Hit(0.002f, 0.04f), 1.2f);
        return s.Clip("punch", b, 0.9f);
    }

    static AudioClip Blade()
    {
        var s = new Synth(RATE, 2);
        var b = s.Buffer(0.4);
        // The swish before the cut, then the ring of steel.
        s.Noise(b, 0, 0.12, t => 1500 + 30000 * t, 1.2f, new Envelope(0.08f, 0.02f, 0, 0.01f), 1.0f);
        // The four frequencies are not multiples of one base, which makes the ring sound metallic
        // and not like a musical note. They start at 0.08 s, while the swish is still fading, and
        // last 0.32 s, which fills the 0.4 s buffer exactly.
        foreach (var (hz, g) in new[] { (2230.0, 0.35f), (3170.0, 0.25f), (4710.0, 0.15f), (1340.0, 0.2f) })
            s.Note(b, 0.08, 0.32, hz, Wave.Sine, Envelope.Hit(0.001f, 0.09f), g);
        s.Noise(b, 0.08, 0.05, _ => 3500, 1.5f, Envelope.Hit(0.001f, 0.012f), 1.4f);
        return s.Clip("blade", b, 0.85f);
    }

    static AudioClip Blunt()
    {
        var s = new Synth(RATE, 3);
        var b = s.Buffer(0.32);
        // Deeper and slower to fall than the punch: 133 Hz at first, about 77 Hz after 0.1 s. The
        // short triangle note below adds a wooden knock.
        s.Note(b, 0, 0.3, t => 95 * Math.Exp(-t * 9) + 38, Wave.Sine, Envelope.Hit(0.002f, 0.1f), 1f);
        s.Note(b, 0, 0.12, 420, Wave.Triangle, Envelope.Hit(0.001f, 0.025f), 0.35f);
        s.Noise(b, 0, 0.09, _ => 600, 1.4f, Envelope.Hit(0.001f, 0.025f), 1.8f);
        return s.Clip("blunt", b, 0.95f);
    }

    static AudioClip Arrow()
    {
        var s = new Synth(RATE, 4);
        var b = s.Buffer(0.3);
        // The noise sinks from 2600 to 1400 Hz over its 0.3 s, heard as something flying past; the
        // quick tone after it is the string.
        s.Noise(b, 0, 0.3, t => 2600 - 4000 * t, 3f, new Envelope(0.05f, 0.08f, 0, 0.05f), 1f);
        s.Note(b, 0, 0.08, t => 700 - 2500 * t, Wave.Triangle, Envelope.Hit(0.001f, 0.02f), 0.3f);
        return s.Clip("arrow", b, 0.7f);
    }

    // ---- voices ----

    // Formants of a few vowels (F1, F2, F3 in Hz): "uh", "ah", "eh", "oh".
    static readonly (float, float, float)[] vowels =
    {
        (640, 1190, 2390), (800, 1250, 2600), (530, 1840, 2480), (500, 900, 2400),
    };

    /// <summary>
    /// Blends the three formants separately. The clamp keeps k within 0 to 1, so a time outside the
    /// sound cannot push a formant past either vowel. Halfway from (640, 1190, 2390) to (800, 1250,
    /// 2600) gives (720, 1220, 2495).
    /// </summary>
    static (float, float, float) Glide((float a, float b, float c) from, (float a, float b, float c) to, double k)
    {
        float w = (float)Math.Clamp(k, 0, 1);
        return (from.a + (to.a - from.a) * w, from.b + (to.b - from.b) * w, from.c + (to.c - from.c) * w);
    }

    /// <summary>
    /// The vowel is an index into the table and must be 0 to 3; the slide goes to the next entry,
    /// and the remainder makes 3 wrap round to 0. With pitch 190 the voice falls from 237.5 to
    /// 142.5 Hz.
    /// </summary>
    static AudioClip Hurt(string name, double pitch, int vowel, int seed)
    {
        var s = new Synth(RATE, seed);
        double len = 0.32;
        var b = s.Buffer(len + 0.02);
        var from = vowels[vowel];
        var to = vowels[(vowel + 1) % vowels.Length];
        // A short grunt: the pitch jumps up and falls, the vowel slides.
        s.Voice(b, 0, len, t => pitch * (1.25 - 0.5 * t / len), t => Glide(from, to, t / len),
            new Envelope(0.015f, 0.12f, 0.2f, 0.08f), 1f, 0.25f);
        s.Noise(b, 0, 0.05, _ => 1800, 1f, Envelope.Hit(0.002f, 0.02f), 0.3f);
        // Removes the rumble below the voice, which starts at about 112 Hz even at the end of the
        // lowest grunt.
        s.HighPass(b, 80);
        return s.Clip(name, b, 0.85f);
    }

    static AudioClip Death(string name, double pitch, int seed)
    {
        var s = new Synth(RATE, seed);
        double len = 0.9;
        var b = s.Buffer(len + 0.05);
        // A long fall from "ah" to "oh": pitch 170 goes from 221 down to 102 Hz. The sine adds a
        // tremble of 6 Hz either way, about six times a second.
        s.Voice(b, 0, len, t => pitch * (1.3 - 0.7 * t / len) + 6 * Math.Sin(t * 38), t => Glide(vowels[1], vowels[3], t / len),
            new Envelope(0.03f, 0.35f, 0.3f, 0.3f), 1f, 0.35f);
        s.HighPass(b, 70);
        return s.Clip(name, b, 0.85f);
    }

    // ---- interface ----

    static AudioClip Click()
    {
        var s = new Synth(RATE, 31);
        var b = s.Buffer(0.05);
        s.Note(b, 0, 0.04, 1900, Wave.Sine, Envelope.Hit(0.0005f, 0.008f), 1f);
        s.Noise(b, 0, 0.01, _ => 4000, 1f, Envelope.Hit(0.0002f, 0.002f), 0.5f);
        return s.Clip("click", b, 0.6f);
    }

    static AudioClip Pop()
    {
        var s = new Synth(RATE, 32);
        var b = s.Buffer(0.14);
        // The rising pitch makes the pop: 380 Hz climbs to 1550 within 0.13 s, though the quick
        // decay hides most of the upper end.
        s.Note(b, 0, 0.13, t => 380 + 9000 * t, Wave.Sine, Envelope.Hit(0.002f, 0.035f), 1f);
        return s.Clip("pop", b, 0.7f);
    }

    static AudioClip Coin()
    {
        var s = new Synth(RATE, 33);
        var b = s.Buffer(0.16);
        // Two quick notes, the second higher and overlapping the first by 0.01 s, with a soft sine
        // one octave above the second (2 x 2637 = 5274). The low-pass then dulls the harsh upper
        // harmonics of the square waves.
        s.Note(b, 0, 0.05, 1976, Wave.Square, Envelope.Hit(0.001f, 0.03f), 0.25f);
        s.Note(b, 0.04, 0.12, 2637, Wave.Square, Envelope.Hit(0.001f, 0.045f), 0.25f);
        s.Note(b, 0.04, 0.12, 5274, Wave.Sine, Envelope.Hit(0.001f, 0.03f), 0.15f);
        s.LowPass(b, 6000);
        return s.Clip("coin", b, 0.55f);
    }

    /// <summary>
    /// Mixes one bell stroke into the caller's buffer. The partials at 2.76 and 5.4 times the base
    /// are deliberately off the harmonic series, which gives the bell colour. Higher ones are
    /// quieter and die sooner: for a length of 0.5 s the decays are about 0.17, 0.06 and 0.04 s.
    /// The caller must leave room for at + len.
    /// </summary>
    static void Bell(Synth s, float[] b, double at, double hz, double len, float gain)
    {
        s.Note(b, at, len, hz, Wave.Sine, Envelope.Hit(0.002f, (float)len / 3), gain);
        s.Note(b, at, len * 0.6, hz * 2.76, Wave.Sine, Envelope.Hit(0.001f, (float)len / 8), gain * 0.4f);
        s.Note(b, at, len * 0.4, hz * 5.4, Wave.Sine, Envelope.Hit(0.001f, (float)len / 14), gain * 0.2f);
    }

    static AudioClip Star()
    {
        var s = new Synth(RATE, 34);
        var b = s.Buffer(0.8);
        int[] notes = { 3, 7, 10, 15 }; // C, E, G, C above A4
        // Adding 12 lifts the chord an octave. The strokes start 0.08 s apart, so the last begins
        // at 0.24 and ends at 0.74, inside the 0.8 s buffer.
        for (int i = 0; i < notes.Length; i++) Bell(s, b, i * 0.08, Synth.Pitch(notes[i] + 12), 0.5, 0.5f);
        s.Noise(b, 0, 0.6, t => 6000 + 2000 * Math.Sin(t * 40), 4f, new Envelope(0.05f, 0.2f, 0, 0.2f), 0.15f);
        return s.Clip("star", b, 0.75f);
    }

    static AudioClip Teleport()
    {
        var s = new Synth(RATE, 35);
        var b = s.Buffer(0.7);
        // The squared time makes the rise speed up: 200 Hz at first, about 390 halfway and 960 at
        // the end, with a flutter of 40 Hz roughly 14 times a second.
        s.Note(b, 0, 0.65, t => 200 + 1800 * t * t + 40 * Math.Sin(t * 90), Wave.Triangle, new Envelope(0.05f, 0.3f, 0.2f, 0.15f), 0.6f);
        s.Noise(b, 0, 0.65, t => 800 + 5000 * t, 2f, new Envelope(0.1f, 0.25f, 0.1f, 0.2f), 0.8f);
        return s.Clip("teleport", b, 0.75f);
    }

    static AudioClip Jingle(string name, int[] notes, double step, int seed)
    {
        var s = new Synth(RATE, seed);
        // The last note starts one step before step * notes.Length and rings 0.9 s, so it ends
        // inside the buffer. For "win" that is 0.33 + 0.9 = 1.23 of 1.34 s.
        double len = step * notes.Length + 0.9;
        var b = s.Buffer(len);
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Synth.Pitch(notes[i]);
            // Earlier notes last 1.4 steps and so run into the next one, which ties the melody
            // together.
            double dur = i == notes.Length - 1 ? 0.9 : step * 1.4;
            s.Note(b, i * step, dur, hz, Wave.Square, new Envelope(0.005f, 0.2f, 0.35f, 0.1f), 0.18f);
            // Tuned 0.3 percent sharp against the square wave, so the two drift in and out of
            // phase and the note sounds fuller.
            s.Note(b, i * step, dur, hz * 1.003, Wave.Triangle, new Envelope(0.005f, 0.3f, 0.4f, 0.1f), 0.35f);
        }
        s.LowPass(b, 5000);
        return s.Clip(name, b, 0.8f);
    }

    // ---- crowd ----

    static AudioClip Cheer()
    {
        var s = new Synth(RATE, 36);
        double len = 2.6;
        var b = s.Buffer(len);
        // The Synth's own generator has a fixed seed, so the cheer is the same on every run.
        // Adding, removing or reordering a draw changes the ones that follow it.
        var rnd = s.random;
        // A dozen voices shouting "hey" and "ah" at slightly different moments and pitches.
        for (int i = 0; i < 14; i++)
        {
            // A voice starts by 0.5 s and lasts at most 1.8, so it ends by 2.3 s, before the 2.6 s
            // buffer does. Keep that sum in mind when widening a range.
            double at = rnd.NextDouble() * 0.5;
            double dur = 0.6 + rnd.NextDouble() * 1.2;
            double pitch = 140 + rnd.NextDouble() * 160;
            var from = vowels[rnd.Next(vowels.Length)];
            var to = vowels[rnd.Next(vowels.Length)];
            s.Voice(b, at, dur, t => pitch * (1.15 - 0.2 * t / dur), t => Glide(from, to, t / dur),
                new Envelope(0.06f, 0.5f, 0.4f, 0.3f), 0.35f, 0.6f);
        }
        // Claps: short cracks of noise scattered over the cheer.
        for (int i = 0; i < 50; i++)
        {
            double at = 0.2 + rnd.NextDouble() * 2.1;
            // The filter centre is drawn anew whenever Noise asks for it, between 1200 and 2699
            // Hz, so the claps differ in colour.
            s.Noise(b, at, 0.03, _ => 1200 + rnd.Next(1500), 1.2f, Envelope.Hit(0.001f, 0.008f), 0.6f);
        }
        s.Noise(b, 0, len, _ => 900, 0.5f, new Envelope(0.3f, 0.9f, 0.3f, 0.6f), 0.25f);
        s.HighPass(b, 100);
        return s.Clip("cheer", b, 0.8f);
    }

    // ---- loops ----

    /// <summary>
    /// Four bars of a chord progression (roots in semitones from A) with bass, chords, an arpeggio and
    /// drums; everything that rings past the end continues at the start, so the loop has no seam.
    /// </summary>
    static AudioClip Music(string name, double bpm, int[] roots, bool drive, int seed)
    {
        var s = new Synth(RATE, seed);
        // At 112 beats a minute a beat is about 0.54 s and a bar 2.14 s, so four roots make a loop
        // of roughly 8.6 s. The buffer has no tail; the closing true on the notes and noises below
        // is what carries their ends round to the start.
        double beat = 60.0 / bpm, bar = beat * 4;
        var b = s.Buffer(bar * roots.Length);
        for (int k = 0; k < roots.Length; k++)
        {
            double t0 = k * bar;
            // Roots 0, -3, -7 and -5 become C, A, F and G.
            int root = roots[k] + 3; // in C
            // Of the roots used here just -3, the A chord, is minor and takes a third of 3
            // semitones; the others take 4. A progression with another minor chord needs this test
            // extended.
            bool minor = roots[k] == -3;
            int third = minor ? 3 : 4;
            // Bass: eighth notes on the root, an octave jump on the off-beat when driving.
            for (int e = 0; e < 8; e++)
            {
                // Two octaves below the root: for C, 3 - 24 = -21, about 131 Hz. When driving, odd
                // eighths jump to -9, about 262 Hz.
                int n = root - 24 + (drive && e % 2 == 1 ? 12 : 0);
                s.Note(b, t0 + e * beat / 2, beat / 2 * 0.9, Synth.Pitch(n), Wave.Saw, new Envelope(0.005f, 0.12f, 0.4f, 0.03f), 0.22f, true);
            }
            // Chord pad.
            foreach (int iv in new[] { 0, third, 7 })
                s.Note(b, t0, bar, Synth.Pitch(root - 12 + iv), Wave.Triangle, new Envelope(0.08f, 0.8f, 0.5f, 0.2f), 0.12f, true);
            // Arpeggio over the chord.
            int[] arp = { 0, third, 7, 12, 7, third, 0, 7 };
            // Eight entries for eight eighths, so arp and this loop must keep the same length.
            for (int e = 0; e < 8; e++)
                s.Note(b, t0 + e * beat / 2, beat / 2, Synth.Pitch(root + arp[e]), Wave.Square, Envelope.Hit(0.003f, 0.09f), drive ? 0.06f : 0.045f, true);
            // Drums: kick on 1 and 3, snare on 2 and 4, hats on the eighths.
            for (int q = 0; q < 4; q++)
            {
                double t = t0 + q * beat;
                // The && binds tighter than ||, so this means beats 1 and 3, plus beat 4 when
                // driving, where the kick falls together with the snare.
                if (q % 2 == 0 || drive && q == 3)
                    s.Note(b, t, 0.2, x => 110 * Math.Exp(-x * 25) + 45, Wave.Sine, Envelope.Hit(0.001f, 0.08f), 0.7f, true);
                if (q % 2 == 1)
                    s.Noise(b, t, 0.18, _ => 1800, 0.6f, Envelope.Hit(0.001f, 0.05f), drive ? 0.9f : 0.5f, true);
            }
            // Hats on the beat are louder than those between, which keeps the pulse clear.
            for (int e = 0; e < 8; e++)
                s.Noise(b, t0 + e * beat / 2, 0.05, _ => 8000, 1.5f, Envelope.Hit(0.0005f, 0.012f), e % 2 == 0 ? 0.35f : 0.2f, true);
        }
        return s.Clip(name, b, 0.7f);
    }

    /// <summary>Wind that rises and falls, with a few birds; cross-faded at the seam so it loops.</summary>
    static AudioClip Ambience()
    {
        var s = new Synth(RATE, 61);
        // The buffer holds one second more than the 8 s loop; that surplus is what LoopSeam blends
        // across the join.
        double len = 8, fade = 1;
        var b = s.Buffer(len + fade);
        s.Noise(b, 0, len + fade, t => 350 + 180 * Math.Sin(t * 0.9) + 90 * Math.Sin(t * 2.3), 0.8f, Envelope.Held(0.01f, 0.01f), 0.5f);
        s.Noise(b, 0, len + fade, t => 900 + 400 * Math.Sin(t * 0.6 + 1), 3f, Envelope.Held(0.01f, 0.01f), 0.12f);
        var rnd = s.random;
        for (int i = 0; i < 7; i++)
        {
            // Birds start between 0.3 and 7.3 s. With at most four chirps the last ends by 7.3 +
            // 0.33 + 0.07 = 7.7 s, so no chirp reaches into the extra second.
            double at = 0.3 + rnd.NextDouble() * (len - 1);
            double hz = 2800 + rnd.NextDouble() * 1800;
            int chirps = 2 + rnd.Next(3);
            // Chirps follow each other every 0.11 s and last 0.07, leaving a short gap. In that
            // time the sine makes about one full swing while the pitch drifts up by 420 Hz.
            for (int c = 0; c < chirps; c++)
                s.Note(b, at + c * 0.11, 0.07, t => hz + 1500 * Math.Sin(t * 90) + 6000 * t, Wave.Sine, new Envelope(0.01f, 0.03f, 0, 0.01f), 0.12f);
        }
        // The wind's loudness breathes slowly.
        for (int i = 0; i < b.Length; i++) b[i] *= 0.75f + 0.25f * MathF.Sin(i * 2 * MathF.PI / (float)(len * RATE) * 2);
        // The swell just applied moves the gain between 0.5 and 1 and repeats every 4 s, twice in
        // the 8 s loop. The extra second therefore has the same gain as the first one, and the
        // blend shows no jump in loudness; another length needs a whole number of swells too.
        return s.Clip("ambience", s.LoopSeam(b, fade), 0.5f);
    }
}
