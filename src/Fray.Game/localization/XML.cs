using System.Text;

namespace Fray.Game;

/// <summary>An immutable attribute of an element: its name and its value exactly as written.</summary>
public sealed class Attribute
{
    public readonly string name;
    public readonly string value;

    public Attribute(string name, string value)
    {
        this.name = name;
        this.value = value;
    }
}

/// <summary>
/// A small reader for the markup of the language files: start, end and empty-element tags, attributes
/// in double quotes and character content. Every element refers into one shared character array through
/// windows; content and values come back exactly as written (no entities, no comments, no declarations).
/// The files come from outside the game, so the reader ends on every input: a stray '&lt;' in content is
/// read as text, nesting deeper than <see cref="MaxDepth"/> is kept as raw content, and a document that
/// would need more than a bounded amount of scanning is reported unreadable.
/// </summary>
public sealed class XML
{
    /// <summary>A movable window on the document's characters; the cursor never leaves the window.</summary>
    public sealed class Chunk
    {
        public readonly char[] data;
        public readonly int begin;
        public readonly int length;
        public int idx;

        public Chunk(char[] data, int begin, int length)
        {
            this.data = data;
            this.begin = Clamp(0, data.Length, begin);
            this.length = Clamp(0, data.Length - this.begin, length);
            idx = this.begin;
        }

        public int position
        {
            get => idx;
            set => idx = Clamp(begin, begin + length, value);
        }

        /// <summary>The character under the cursor, or -1 outside the window.</summary>
        public int current => idx < begin || idx >= begin + length ? -1 : data[idx];

        public bool end => idx >= begin + length;
        public int endPosition => begin + length;

        public static int Clamp(int l, int r, int v) => v < l ? l : v > r ? r : v;

        public override string ToString() => new(data, begin, length);
    }

    /// <summary>Elements nested deeper than this keep their content raw instead of being read as children.</summary>
    public const int MaxDepth = 64;

    static readonly int[] whiteSpace = { 32, 10, 13 };
    static readonly int[] lessThan = { '<' };
    static readonly int[] greaterThan = { '>' };
    const int Quote = 34;

    string _name = "";
    Attribute[] _attributes = Array.Empty<Attribute>();
    XML[] _elements = Array.Empty<XML>();
    public int depth;
    public Chunk raw;
    public Chunk self;

    public string name => _name;
    public Attribute[] attributes => _attributes;
    public XML[] elements => _elements;

    // Cursor moves allowed for one document, so that no input keeps the reader busy without bound.
    [ThreadStatic] static long budget;
    /// <summary>The cursor moves the last <see cref="Init"/> of this thread took.</summary>
    [ThreadStatic] internal static long lastSteps;

    /// <summary>
    /// The most cursor moves a document of this many characters may take: a small multiple of its length,
    /// enough for a language file's few levels, so that no document of 100 KB keeps the reader busy long.
    /// </summary>
    internal static long Budget(int length) => 4096L + 16L * length;

    sealed class OutOfBudget : Exception { }

    /// <summary>Reads the first element of <paramref name="text"/>; absent when none can be read.</summary>
    public static XML Init(string text)
    {
        if (text == null) return null;
        var data = text.ToCharArray();
        long allowed = budget = Budget(data.Length);
        try { return Parse(new Chunk(data, 0, data.Length), 0); }
        catch (OutOfBudget) { return null; }
        finally { lastSteps = allowed - Math.Max(0, budget); } // the move refused is not taken
    }

    /// <summary>The value of the first attribute with exactly this name, or absent.</summary>
    public string Attribute(string name)
    {
        foreach (var a in _attributes)
            if (a.name == name) return a.value;
        return null;
    }

    /// <summary>
    /// This element if its name matches, then each direct child whose name matches, in that order;
    /// <paramref name="itor"/> is called on each match as it is found. Only one level deep.
    /// </summary>
    public XML[] Search(string name, Action<XML> itor)
    {
        var found = new List<XML>();
        if (_name == name) { found.Add(this); itor?.Invoke(this); }
        foreach (var e in _elements)
            if (e._name == name) { found.Add(e); itor?.Invoke(e); }
        return found.ToArray();
    }

    /// <summary>
    /// The content of the element. Without a handler, verbatim, child markup included; with one, each
    /// child element's span is replaced by what the handler makes of that child.
    /// </summary>
    public string Text(Func<XML, string> elementHandler)
    {
        if (raw == null) return "";
        if (elementHandler == null) return raw.ToString();
        var sb = new StringBuilder();
        int at = raw.begin, stop = raw.endPosition;
        foreach (var child in _elements)
        {
            int from = child.self.begin;
            if (from > at) sb.Append(raw.data, at, Math.Min(from, stop) - at);
            sb.Append(elementHandler(child));
            at = Math.Max(at, Math.Min(child.self.endPosition, stop));
        }
        if (stop > at) sb.Append(raw.data, at, stop - at);
        return sb.ToString();
    }

    public override string ToString() => self?.ToString() ?? "";

    // ---- reading ----

    static XML Parse(Chunk ck, int d)
    {
        if (!Search(ck, lessThan)) return null;
        int open = ck.position;
        ck.position++;
        Skip(ck);
        int nameStart = ck.position;
        if (!Search(ck, greaterThan)) return null;
        int gt = ck.position;

        var e = new XML { depth = d };
        ck.position = gt - 1;
        InverseSkip(ck);
        bool empty = false;
        if (ck.current == '/')
        {
            empty = true;
            ck.position--;
            e.self = new Chunk(ck.data, open, gt + 1 - open);
        }

        var inside = new Chunk(ck.data, nameStart, ck.position - nameStart + 1);
        Search(inside);
        e._name = new string(ck.data, nameStart, inside.position - nameStart);

        List<Attribute> attributes = null;
        while (!inside.end)
        {
            var a = ReadAttribute(inside);
            if (a != null) (attributes ??= new List<Attribute>()).Add(a);
        }
        if (attributes != null) e._attributes = attributes.ToArray();
        if (empty) return e;

        ck.position = gt + 1;
        if (ck.end) return null;

        var word = new Chunk(ck.data, nameStart, e._name.Length);
        int close;
        while (true)
        {
            if (!Search(ck, lessThan)) return null;
            close = ck.position;
            ck.position++;
            Skip(ck);
            if (ck.current != '/') continue;
            ck.position++;
            Skip(ck);
            word.position = word.begin;
            if (!Compare(ck, word)) continue;
            Skip(ck);
            if (ck.current == '>') break;
        }

        e.raw = new Chunk(ck.data, gt + 1, close - gt - 1);
        ck.position++;
        e.self = new Chunk(ck.data, open, ck.position - open);
        if (d >= MaxDepth) return e;

        List<XML> children = null;
        var inner = new Chunk(ck.data, e.raw.begin, e.raw.length);
        while (!inner.end)
        {
            if (!Search(inner, lessThan)) break;
            int at = inner.position;
            var child = Parse(new Chunk(ck.data, at, ck.position - at), d + 1);
            if (child != null)
            {
                (children ??= new List<XML>()).Add(child);
                inner.position = child.self.endPosition;
            }
            else inner.position = at + 1; // a '<' that starts no element is text
        }
        if (children != null) e._elements = children.ToArray();
        return e;
    }

    static string ReadWords(Chunk ck, int stop, bool skipSpace)
    {
        if (skipSpace) Skip(ck);
        int start = ck.position;
        if (ck.end) return "";
        while (!ck.end && ck.current != stop) Step(ck);
        int stopIndex = ck.position;
        if (stopIndex == start) return "";
        ck.position = stopIndex - 1;
        if (skipSpace) InverseSkip(ck);
        var result = new string(ck.data, start, ck.position - start + 1);
        ck.position = stopIndex;
        return result;
    }

    static Attribute ReadAttribute(Chunk ck)
    {
        var name = ReadWords(ck, '=', true);
        if (ck.end) return null;
        ck.position++;
        Skip(ck);
        if (ck.current != Quote)
        {
            Search(ck); // single-quoted and unquoted values are dropped
            return null;
        }
        ck.position++;
        var value = ReadWords(ck, Quote, false);
        ck.position++;
        return new Attribute(name, value);
    }

    // ---- cursor moves ----

    static void Step(Chunk ck)
    {
        if (--budget < 0) throw new OutOfBudget();
        ck.position++;
    }

    static bool Skip(Chunk ck) => Skip(ck, whiteSpace);

    static bool Skip(Chunk ck, int[] set)
    {
        while (!ck.end && Contains(ck.current, set)) Step(ck);
        return !ck.end;
    }

    static bool InverseSkip(Chunk ck) => InverseSkip(ck, whiteSpace);

    static bool InverseSkip(Chunk ck, int[] set)
    {
        while (ck.position > ck.begin && Contains(ck.current, set))
        {
            if (--budget < 0) throw new OutOfBudget();
            ck.position--;
        }
        return !Contains(ck.current, set);
    }

    static bool Search(Chunk ck) => Search(ck, whiteSpace);

    static bool Search(Chunk ck, int[] set)
    {
        while (!ck.end && !Contains(ck.current, set)) Step(ck);
        return !ck.end;
    }

    static bool Contains(int v, int[] set)
    {
        foreach (var s in set)
            if (s == v) return true;
        return false;
    }

    /// <summary>Whether the characters from <paramref name="ck"/>'s cursor begin with all of <paramref name="word"/>.</summary>
    static bool Compare(Chunk ck, Chunk word)
    {
        while (!word.end)
        {
            if (ck.end || ck.current != word.current) return false;
            Step(ck);
            word.position++;
        }
        return true;
    }
}
