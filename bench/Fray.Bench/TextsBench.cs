/*
 * Times 200 parses of each built-in language's text, after one untimed pass over them all, and
 * hands Program.Report the milliseconds of each parse with the bytes allocated.
 */
using System.Diagnostics;
using Fray.Game;

namespace Fray.Bench;

/// <summary>Reading the language files: what loading a language costs at start-up and on a switch.</summary>
public static class TextsBench
{
    public static void Run()
    {
        var languages = StringLib.BuiltInLanguages();
        foreach (var lang in languages) StringLib.Read(XML.Init(lang.text), lang.name); // warm up
        foreach (var lang in languages)
        {
            var times = new List<double>();
            // Counts this thread only, and spans all 200 reads, so the stopwatches and the list's
            // growth are included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                var sw = Stopwatch.StartNew();
                var keys = StringLib.Read(XML.Init(lang.text), lang.name);
                times.Add(sw.Elapsed.TotalMilliseconds);
                // An empty result ends the run, so a read that yields nothing never passes for a
                // fast one.
                if (keys.Count == 0) throw new InvalidOperationException(lang.name + " read no keys");
            }
            Program.Report($"read language {lang.name} ({lang.text.Length} chars)", times, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
