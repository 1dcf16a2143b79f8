/*
 * Checks the clips that SoundBank builds: length, loudness, range, repeatability and clean loops.
 * All tests read the one shared set in SoundBank.clips and find a clip by its name. The Lengths
 * table drives the length test and also fixes how many clips there must be, so a new clip needs a
 * row there.
 */
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class SoundBankTests
{
    static readonly SoundBank.Clips clips = SoundBank.clips;

    /// <summary>
    /// The two music lengths work out at about 8.571 s for 112 and 11.429 s for 84, with 1 ms
    /// allowed either way.
    /// </summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        // clip, shortest and longest length in seconds
        { "punch", 0.2f, 0.3f }, { "blade", 0.3f, 0.5f }, { "blunt", 0.25f, 0.4f }, { "arrow", 0.2f, 0.4f },
        { "hurt_a", 0.25f, 0.5f }, { "hurt_b", 0.25f, 0.5f }, { "hurt_c", 0.25f, 0.5f },
        { "death_a", 0.7f, 1.2f }, { "death_b", 0.7f, 1.2f },
        { "click", 0.02f, 0.08f }, { "pop", 0.08f, 0.2f }, { "coin", 0.1f, 0.2f }, { "star", 0.5f, 1f },
        { "cheer", 2f, 3f }, { "teleport", 0.5f, 0.9f }, { "win", 1f, 1.6f }, { "lose", 1f, 1.8f },
        { "battle_music", 4 * 4 * 60f / 112 - 0.001f, 4 * 4 * 60f / 112 + 0.001f },
        { "menu_music", 4 * 4 * 60f / 84 - 0.001f, 4 * 4 * 60f / 84 + 0.001f },
        { "ambience", 7.999f, 8.001f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_is_audible_bounded_and_as_long_as_it_should_be(string name, float shortest, float longest)
    {
        var clip = clips.all.Single(c => c.name == name);
        Assert.Equal(SoundBank.RATE, clip.frequency);
        Assert.InRange(clip.length, shortest, longest);
        Assert.All(clip.samples, s => Assert.InRange(s, -1f, 1f));
        // The root mean square measures loudness over the whole clip, so a single loud click in a
        // silent clip does not pass.
        double rms = Math.Sqrt(clip.samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:0.0000})");
        // No stuck offset: the sound swings around zero.
        Assert.InRange(clip.samples.Average(s => (double)s), -0.05, 0.05);
    }

    [Fact]
    public void Every_clip_is_listed_once_and_built_the_same_each_time()
    {
        Assert.Equal(Lengths.Count, clips.all.Count());
        Assert.Equal(clips.all.Count(), clips.all.Select(c => c.name).Distinct().Count());
        Assert.Same(clips, SoundBank.clips);
        // The property hands out the same object again, while BuildAll makes new clips. Equal
        // samples therefore show that any noise in them repeats exactly.
        var again = SoundBank.BuildAll();
        Assert.Equal(clips.cheer.samples, again.cheer.samples);
        Assert.Equal(clips.battleMusic.samples, again.battleMusic.samples);
    }

    [Theory]
    [InlineData("battle_music")]
    [InlineData("menu_music")]
    [InlineData("ambience")]
    public void Loops_have_no_jump_at_the_seam(string name)
    {
        var s = clips.all.Single(c => c.name == name).samples;
        // The step from the last sample back to the first is an ordinary step of the clip, not a click.
        var steps = new float[s.Length - 1];
        // Collects the size of each step between neighbouring samples; sorting them then lets a
        // percentile be read by index.
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // With 100,000 steps the index is 99,000, so the seam may be no larger than the step found
        // there. Comparing with the largest step would let one stray jump hide a click.
        float seam = Math.Abs(s[0] - s[^1]), p99 = steps[(int)(steps.Length * 0.99)];
        Assert.True(seam <= p99, $"seam {seam} > 99th percentile step {p99}");
    }

    [Fact]
    public void Meta_makes_a_record_for_content()
    {
        var m = SoundBank.Meta(clips.ambience, loop: true, spatialBlend: 0, volume: 0.4f);
        // Each argument differs from its neighbours in type or value, so swapped fields would
        // show.
        Assert.Equal((clips.ambience, true, 0f, 0.4f), (m.clip, m.loop, m.spatialBlend, m.volume));
    }
}
