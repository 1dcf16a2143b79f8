using System.Diagnostics;
using System.Text;
using Fray.Game;

namespace Fray.Bench;

/// <summary>
/// The XML reader driven with random documents, mutated language files and long repetitive ones (the
/// shapes that make a reader scan again and again) for a given time. Every input must end without an
/// exception, give a tree that holds together, and cost no more cursor moves than its length allows.
/// </summary>
public static class FuzzSuite
{
    public sealed record Result(long inputs, int exceptions, int faults, double slowestMs, int slowestLength, double mostStepsPerChar,
        int longest, double seconds, List<string> problems)
    {
        /// <summary>No exception, no fault, no input read in a second or more.</summary>
        public bool kept => exceptions == 0 && faults == 0 && slowestMs < 1000;
        public string Line =>
            $"fuzz: {inputs:N0} inputs in {seconds:F0} s, {exceptions} exceptions, {faults} faults, slowest {slowestMs:F1} ms "
            + $"({slowestLength:N0} chars), at most {mostStepsPerChar:F1} moves a character of the long ones, longest {longest:N0} chars";
    }

    const string Alphabet = "<>/=\" '\t\r\nabstxr&;!?-";
    static readonly string[] seeds =
    {
        "<text><string name=\"u_ok\">OK</string><string name=\"a\">x <b>y</b> z</string></text>",
        "<root><text><string name=\"k\">v</string></text><text/></root>",
        "< a >x</ a ><s name = \"k\" other='v' last=\"\"/>",
    };

    /// <summary>Runs for <paramref name="seconds"/> of wall time (at least <paramref name="minInputs"/> inputs).</summary>
    public static Result Run(double seconds, int seed = 20261222, int minInputs = 0)
    {
        var rng = new Random(seed);
        var languages = StringLib.BuiltInLanguages().Select(l => l.text).ToArray();
        var problems = new List<string>();
        long inputs = 0;
        int exceptions = 0, faults = 0, slowestLength = 0, longest = 0;
        double slowest = 0, mostSteps = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds || inputs < minInputs)
        {
            var doc = Make(rng, inputs, languages);
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                var x = XML.Init(doc);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms > slowest) (slowest, slowestLength) = (ms, doc.Length);
                longest = Math.Max(longest, doc.Length);
                // Short documents live on the budget's constant part; the multiple shows on long ones.
                if (doc.Length >= 1000) mostSteps = Math.Max(mostSteps, XML.lastSteps / (double)doc.Length);
                string fault = XML.lastSteps > XML.Budget(doc.Length) ? "over its budget" : x == null ? null : Check(x, 0);
                if (fault != null && faults++ < 10) problems.Add(fault + ": " + Clip(doc));
            }
            catch (Exception e)
            {
                if (exceptions++ < 10) problems.Add(e.GetType().Name + " on " + Clip(doc));
            }
            inputs++;
        }
        return new Result(inputs, exceptions, faults, slowest, slowestLength, mostSteps, longest, clock.Elapsed.TotalSeconds, problems);
    }

    static string Clip(string doc) => doc.Length <= 120 ? doc : doc[..120] + "… (" + doc.Length + " chars)";

    /// <summary>Input number <paramref name="n"/>: random characters, a mutated seed or language file, or a long repetition.</summary>
    static string Make(Random rng, long n, string[] languages)
    {
        switch (n % 4)
        {
            case 0:
            {
                var chars = new char[n % 400 == 0 ? rng.Next(1000, 4000) : rng.Next(0, 80)];
                for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[rng.Next(Alphabet.Length)];
                return new string(chars);
            }
            case 1: return Mutate(rng, seeds[rng.Next(seeds.Length)]);
            case 2 when n % 200 == 2: return Mutate(rng, languages[rng.Next(languages.Length)]);
            case 3 when n % 100 == 3: return Repetition(rng, rng.Next(1000, 100_001));
            default: return Repetition(rng, rng.Next(10, 400));
        }
    }

    static string Mutate(Random rng, string seed)
    {
        var sb = new StringBuilder(seed);
        for (int m = rng.Next(1, 6); m > 0 && sb.Length > 0; m--)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(4))
            {
                case 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, Alphabet[rng.Next(Alphabet.Length)]); break;
                case 2: sb[at] = Alphabet[rng.Next(Alphabet.Length)]; break;
                default: sb.Insert(at, sb.ToString(at, Math.Min(10, sb.Length - at))); break;
            }
        }
        return sb.ToString();
    }

    // A head, a short unit repeated up to the length, and a tail: "<t>" + "<b>" × n + "</t>" and the like.
    static string Repetition(Random rng, int length)
    {
        string Piece(int max) => new(Enumerable.Range(0, rng.Next(0, max)).Select(_ => "<>/\" =ab"[rng.Next(8)]).ToArray());
        var head = rng.Next(2) == 0 ? "<t>" : Piece(6);
        var unit = Piece(8);
        if (unit.Length == 0) unit = "<b>";
        var tail = rng.Next(2) == 0 ? "</t>" : Piece(6);
        var sb = new StringBuilder(head);
        while (sb.Length + unit.Length + tail.Length <= length) sb.Append(unit);
        return sb.Append(tail).ToString();
    }

    /// <summary>What is wrong with the tree read, or null: depth, spans and every reading of it.</summary>
    static string Check(XML x, int depth)
    {
        if (depth > XML.MaxDepth) return "nested beyond the bound";
        if (x.self == null) return "an element without its span";
        _ = x.Text(null);
        _ = x.Text(c => c.name);
        _ = x.Search("string", null);
        foreach (var a in x.attributes)
            if (a.value == null) return "an attribute without a value";
        foreach (var c in x.elements)
            if (Check(c, depth + 1) is string fault) return fault;
        return null;
    }
}
