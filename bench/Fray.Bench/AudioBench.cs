/*
 * Times two separate audio costs: building the clips and mixing them. The first build is timed
 * apart from five repeats, then a headless scene with one looping music source and 63 spatial
 * sources plays a one-shot each frame while a mixer fills a buffer on every second frame. Mixing
 * times and allocated bytes go to Program.Report.
 */
using System.Diagnostics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>How long the game's sounds take to synthesise, and what mixing a busy battle costs.</summary>
public static class AudioBench
{
    public static void Run()
    {
        long t0 = Stopwatch.GetTimestamp();
        var clips = SoundBank.BuildAll();
        double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var runs = new List<double>();
        // The first build above also pays for JIT compilation; the smallest of these five repeats
        // is reported as the warm figure.
        for (int i = 0; i < 5; i++)
        {
            t0 = Stopwatch.GetTimestamp();
            SoundBank.BuildAll();
            runs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double seconds = clips.all.Sum(c => c.length);
        Console.WriteLine($"{"synthesise every clip",-40} first {first,8:F1} ms   warm {runs.Min(),8:F1} ms   ({clips.all.Count()} clips, {seconds:F1} s of sound)");

        using var host = new HeadlessHost(1f / 60f);
        new SceneObject("camera").AddComponent<AudioListener>();
        // The fixed seed gives the sources the same positions in each run, so results can be
        // compared.
        var rnd = new Random(1);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 64; i++)
        {
            var o = new SceneObject("s" + i);
            o.transform.position = new System.Numerics.Vector3(rnd.Next(-50, 50), 0, rnd.Next(-50, 50));
            var src = o.AddComponent<AudioSource>();
            src.spatialBlend = 1;
            sources.Add(src);
        }
        var music = sources[0];
        music.spatialBlend = 0; music.clip = clips.battleMusic; music.loop = true; music.Play();
        var mixer = new AudioMixer(44100);
        var buf = new float[2 * 2048];
        var ms = new List<double>(600);
        long audioBytes = 0;
        for (int f = 0; f < 600; f++)
        {
            // Cycles through sources 1 to 63 and leaves source 0 to the music: frame 62 takes
            // source 63, frame 63 starts again at 1.
            var s = sources[1 + f % 63];
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            s.PlayOneShot(f % 3 == 0 ? clips.punch : f % 3 == 1 ? clips.hurt[f % 3] : clips.blade);
            audioBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            host.Frame();
            a0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            if (f % 2 == 0) mixer.Mix(AudioSystem.current, buf); // about 2048 frames per two 60 Hz frames
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            audioBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        // The allocation column counts the one-shots and the mixing only, not the frame around them.
        Program.Report($"mix 2048 frames, {AudioSystem.current.voices.Count} voices", ms.Where((_, i) => i % 2 == 0).ToList(), audioBytes * 2);
    }
}
