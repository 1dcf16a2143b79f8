/*
 * Writes each sound bank clip to a folder through Write, which puts a 44-byte header before the
 * samples.
 */
using Fray.Engine;
using Fray.Game;

namespace Fray.App;

/// <summary>Writes every synthesised clip as a WAV file, so a developer can listen to them one by one.</summary>
public static class SoundExport
{
    /// <summary>
    /// Returns 0 on success, or 1 after an I/O or access error; files already written stay.
    /// </summary>
    public static int Run(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var clip in SoundBank.clips.all)
            {
                var path = Path.Combine(folder, clip.name + ".wav");
                Write(clip, path);
                Console.WriteLine($"{path}  {clip.length:0.00} s");
            }
            return 0;
        }
        catch (IOException e) { Console.Error.WriteLine("Could not write the sounds: " + e.Message); return 1; }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine("Could not write the sounds: " + e.Message); return 1; }
    }

    /// <summary>16-bit mono PCM WAV.</summary>
    public static void Write(AudioClip clip, string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = clip.sampleCount * 2;
        // The u8 literals go out as raw bytes, where a string would gain a length prefix. 36
        // counts WAVE (4), the fmt chunk (24) and the data header (8).
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.frequency); w.Write(clip.frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping keeps the cast in range: 1.5 gives 32767, -1 gives -32767.
        foreach (var s in clip.samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
