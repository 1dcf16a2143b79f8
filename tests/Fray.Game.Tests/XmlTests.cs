/*
 * Pins down what XML.Init reads and how the resulting elements answer Text, Attribute and Search.
 * The reader is lenient inside content, where stray markup stays as text, but a document it cannot
 * read gives null instead of an exception. The last tests generate large documents and bound the
 * work through the static XML.lastSteps, which they read straight after the parse it measures.
 */
using System.Text;

namespace Fray.Game.Tests;

public class XmlTests
{
    [Theory]
    [InlineData("<a/>")]
    [InlineData("<a />")]
    [InlineData("  \r\n<a\n/>")]
    public void Empty_element_tag_has_a_name_and_no_content(string text)
    {
        var x = XML.Init(text);
        Assert.NotNull(x);
        Assert.Equal("a", x.name);
        Assert.Empty(x.attributes);
        Assert.Empty(x.elements);
        // An empty element has null raw content, yet Text still returns an empty string. The
        // handler is not used, as there is no child to hand to it.
        Assert.Null(x.raw);
        Assert.Equal("", x.Text(null));
        Assert.Equal("", x.Text(c => "!"));
    }

    [Fact]
    public void White_space_is_allowed_after_the_bracket_and_around_the_slash_of_the_end_tag()
    {
        var x = XML.Init("< a >x</ a >");
        Assert.Equal("a", x.name);
        Assert.Equal("x", x.Text(null));
        // self covers the source from the first bracket to the last with its spaces intact, while
        // name is trimmed.
        Assert.Equal("< a >x</ a >", x.self.ToString());
    }

    [Fact]
    public void The_first_matching_end_tag_closes_an_element()
    {
        var x = XML.Init("<text><text>x</text></text>");
        // The first end tag closes both elements: the outer text is "<text>x", the inner one is
        // "x", and the second end tag belongs to neither.
        Assert.Equal("<text>x", x.Text(null));
        var child = Assert.Single(x.elements);
        Assert.Equal("text", child.name);
        Assert.Equal("x", child.Text(null));
        Assert.Equal(1, child.depth);
        Assert.Equal(0, x.depth);
    }

    [Fact]
    public void End_tag_must_be_the_whole_name()
    {
        var x = XML.Init("<a>1</ab>2</a >");
        // "</ab>" begins with the element's name but is not its end tag, so it stays in the text
        // and reading goes on to "</a >".
        Assert.Equal("1</ab>2", x.Text(null));
    }

    [Fact]
    public void Only_double_quoted_attributes_are_read()
    {
        var x = XML.Init("<s name = \"k\" other='v' last=\"\"/>");
        Assert.Equal("s", x.name);
        Assert.Equal(new[] { "name", "last" }, x.attributes.Select(a => a.name));
        Assert.Equal("k", x.Attribute("name"));
        // An empty value gives an empty string and an unread attribute gives null, so callers can
        // tell the two apart. The single-quoted one is skipped without stopping the attribute
        // after it.
        Assert.Equal("", x.Attribute("last"));
        Assert.Null(x.Attribute("other"));
    }

    [Theory]
    [InlineData("<s a b=\"1\"/>", "a b", "1")]     // the words before '=' make one name
    [InlineData("<s b=2 c=\"3\"/>", "c", "3")]       // an unquoted value is dropped
    [InlineData("<s x=\"1\" x=\"2\"/>", "x", "1")]   // the first of two wins
    public void Attribute_edge_cases(string text, string name, string value)
    {
        var x = XML.Init(text);
        Assert.Equal(value, x.Attribute(name));
    }

    [Fact]
    public void A_tab_is_not_white_space()
    {
        var x = XML.Init("<s\tname=\"k\"/>");
        // The name runs on up to the slash, tab and quotes included. A line break does end a name,
        // as the "<a\n/>" case above shows.
        Assert.Equal("s\tname=\"k\"", x.name);
        Assert.Empty(x.attributes);
    }

    [Fact]
    public void Text_with_and_without_a_handler()
    {
        var x = XML.Init("<text>a <string>b</string></text>");
        Assert.Equal("a <string>b</string>", x.Text(null));
        Assert.Equal("a b", x.Text(c => c.Text(null)));
        var y = XML.Init("<t>1<b/>2<c>3</c>4</t>");
        // The handler's result replaces the whole child: 1, [b], 2, [c], 4. The 3 inside c is lost
        // because this handler never asks for the child's text.
        Assert.Equal("1[b]2[c]4", y.Text(c => "[" + c.name + "]"));
    }

    [Fact]
    public void Entities_are_not_decoded()
    {
        var x = XML.Init("<a>fish &amp; chips &lt;</a>");
        Assert.Equal("fish &amp; chips &lt;", x.Text(null));
    }

    [Fact]
    public void Search_is_one_level_deep_and_starts_with_the_element_itself()
    {
        var x = XML.Init("<string n=\"0\"><string n=\"1\"/><x><string n=\"g\"/></x><string n=\"2\"/></string>");
        var seen = new List<string>();
        var found = x.Search("string", e => seen.Add(e.Attribute("n")));
        Assert.Equal(new[] { "0", "1", "2" }, found.Select(e => e.Attribute("n")));
        Assert.Equal(new[] { "0", "1", "2" }, seen);
        // The element with n="g" lies two levels down and is missed from the root. Searching from
        // x, the second child, finds it, since x is then the starting element.
        Assert.Single(x.elements[1].Search("string", null));
        Assert.Empty(x.Search("nothing", null));
    }

    /// <summary>
    /// The last case holds a complete element, but the declaration in front of it is enough to make
    /// the document unreadable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no markup at all")]
    [InlineData("<a")]
    [InlineData("<a>never closed")]
    [InlineData("<a>")]
    [InlineData("<?xml version=\"1.0\"?><text></text>")]
    public void Unreadable_documents_give_no_element(string text) => Assert.Null(XML.Init(text));

    [Fact]
    public void A_stray_bracket_in_content_is_text()
    {
        var x = XML.Init("<text>1 < 2 <!-- c --> <b>x</b> <u</text>");
        Assert.Equal("1 < 2 <!-- c --> <b>x</b> <u", x.Text(null));
        // Of the openings in the content only <b> has a matching end tag, so it is the sole child
        // and the rest is plain text.
        Assert.Equal("b", Assert.Single(x.elements).name);
    }

    [Fact]
    public void Nesting_deeper_than_the_bound_stays_raw()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 100; i++) sb.Append("<a>");
        sb.Append('x');
        for (int i = 0; i < 100; i++) sb.Append("</a>");
        var x = XML.Init(sb.ToString());
        Assert.NotNull(x);
        int depth = 0;
        var e = x;
        // Follows the first child down and counts steps, so the root is not counted. A hundred
        // elements allow 99 steps at most, so the test holds only while MaxDepth is below 99; the
        // deepest element then still has markup in its text.
        for (; e.elements.Length > 0; e = e.elements[0]) depth++;
        Assert.Equal(XML.MaxDepth, depth);
        Assert.StartsWith("<a>", e.Text(null));
    }

    /// <summary>
    /// Adds whole units while the tail still fits, so the result does not exceed length unless head
    /// and tail alone do. With "&lt;t&gt;", "&lt;b&gt;", "&lt;/t&gt;" and 100,000 that makes 33,331
    /// units and exactly 100,000 characters. The unit must not be empty, or the loop would not end.
    /// </summary>
    static string Repeat(string head, string unit, string tail, int length)
    {
        var sb = new StringBuilder(head);
        while (sb.Length + unit.Length + tail.Length <= length) sb.Append(unit);
        return sb.Append(tail).ToString();
    }

    // Documents of 100 KB that make a naive reader scan again and again.
    [Theory]
    [InlineData("<t>", "<b>", "</t>")]
    [InlineData("<t>", "<b x=\"1\">", "</t>")]
    [InlineData("<t>", "<>", "</t>")]
    [InlineData("<t>", "<b></c>", "</t>")]
    [InlineData("", "<a>", "")]
    [InlineData("<a>", "<a>x", "</a>")]
    public void Any_document_costs_at_most_a_small_multiple_of_its_length(string head, string unit, string tail)
    {
        var doc = Repeat(head, unit, tail, 100_000);
        XML.Init(doc);
        // For 100,000 characters the limit is 1,604,096 steps. Only the cost is checked here, not
        // whether the document could be read.
        Assert.InRange(XML.lastSteps, 0, 16L * doc.Length + 4096);
    }

    [Fact]
    public void A_large_language_file_is_read_whole()
    {
        var sb = new StringBuilder("<language>");
        for (int t = 0; t < 4; t++)
        {
            sb.Append("<text>\n");
            // The block number in the key keeps all 4 x 5000 names distinct, so none replaces
            // another in the count of 20000. The doubled braces write a literal {0}.
            for (int i = 0; i < 5000; i++) sb.Append($"  <string name=\"k{t}_{i}\">Text <b>{i}</b> with {{0}}</string>\n");
            sb.Append("</text>");
        }
        sb.Append("</language>");
        var x = XML.Init(sb.ToString());
        Assert.NotNull(x);
        Assert.Equal(20000, StringLib.Read(x, "big").Count);
    }

    [Fact]
    public void Many_unclosed_siblings_end_without_quadratic_work()
    {
        var sb = new StringBuilder("<t>");
        for (int i = 0; i < 200000; i++) sb.Append("<b>");
        sb.Append("</t>");
        var doc = sb.ToString();
        Assert.Null(XML.Init(doc)); // quadratic scanning is refused as unreadable
        // The document has 600,007 characters. The count may pass the budget by one step at most,
        // so the reader has to give up as soon as the budget is spent.
        Assert.InRange(XML.lastSteps, 0, XML.Budget(doc.Length) + 1);
    }
}
