/*
 * Checks where row, column and grid groups put their children, how fitted groups size themselves,
 * and when layout runs. Each test opens a host with a fixed 1920 x 1080 screen, hangs a group
 * under a new canvas and runs a frame before it reads rectangles, because setting a property does
 * not lay anything out by itself. Groups_place_their_children passes a name from Cases to Build,
 * which returns the live transforms together with the rectangles expected of them. Y grows
 * upwards, so children that start at the top have the largest y.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class LayoutTests
{
    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.scene.input.screenSize = new Vector2(1920, 1080);
        return host;
    }

    static Transform NewCanvas()
    {
        var o = new SceneObject("Canvas") { layer = Layers.UI };
        o.AddComponent<Canvas>();
        o.AddComponent<RectTransform>();
        return o.transform;
    }

    /// <summary>A 400 × 300 group whose bottom-left corner (its pivot) stands at (100, 100) of the canvas.</summary>
    static T Group<T>(Transform parent) where T : LayoutGroup, new()
    {
        // With the pivot in the bottom-left corner, a group that fits its size keeps (100, 100)
        // and moves only its right and top edges. The expected rectangles of the fitted cases rest
        // on this.
        var o = new SceneObject(typeof(T).Name, parent);
        o.AddComponent<RectTransform>().Set(Vector2.Zero, new(100, 100), new(400, 300));
        return o.AddComponent<T>();
    }

    static RectTransform Child(Transform parent, float w, float h)
    {
        var o = new SceneObject("Child", parent);
        // Anchored off the corners on purpose: the group puts its children's anchors where it wants them.
        return o.AddComponent<RectTransform>().Set(new(0.2f, 0.3f), new(7, 7), new(w, h));
    }

    static LayoutElement Element(RectTransform child) => child.sceneObject.AddComponent<LayoutElement>();

    /// <summary>
    /// Compares to two decimals, so small float errors in the layout pass. The expected rectangle
    /// comes first, as xUnit's failure messages assume.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>
    /// Each string is both the test's argument and the key of the switch in Build, so the two must
    /// match to the letter; a name without a case ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string> Cases => new(
        "row: padding, spacing, top-left",
        "row: centred both ways",
        "column: padding, spacing, bottom-right",
        "column: stretched children, height fitted",
        "row: fitted both ways, an inactive child takes no room",
        "row: flexible children share what is left, an ignored child stays put",
        "grid: as many columns as fit, centred",
        "grid: two columns, fitted both ways",
        "column of a label and a row, fitted: sizes from the children up, places from the column down");

    /// <summary>Each case builds a group under the canvas and says where the group and its children must stand (canvas units).</summary>
    static (RectTransform group, Rect groupRect, (RectTransform rt, Rect rect)[] children) Build(string name, Transform canvas)
    {
        switch (name)
        {
            case "row: padding, spacing, top-left":
            {
                var g = Group<RowLayout>(canvas);
                g.padding = new Padding(10, 20, 30, 40);
                // Four different paddings show which side each value belongs to: x starts at 100 +
                // 10, and the top edge is 400 - 40 = 360, giving y 340 for the 20 high child and
                // 330 for the 30 high one. The second x is 110 + 50 + 5 = 165.
                g.spacing = 5;
                var a = Child(g.transform, 50, 20);
                var b = Child(g.transform, 60, 30);
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 400, 300),
                    [(a, new Rect(110, 340, 50, 20)), (b, new Rect(165, 330, 60, 30))]);
            }
            case "row: centred both ways":
            {
                var g = Group<RowLayout>(canvas);
                // The children and the gap take 210 of 400, leaving 95 on either side, so x starts
                // at 195. Vertically 250 is left over, so y is 100 + 125 = 225.
                g.childAlignment = TextAnchor.MiddleCenter;
                g.spacing = 10;
                var a = Child(g.transform, 100, 50);
                var b = Child(g.transform, 100, 50);
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 400, 300),
                    [(a, new Rect(195, 225, 100, 50)), (b, new Rect(305, 225, 100, 50))]);
            }
            case "column: padding, spacing, bottom-right":
            {
                var g = Group<ColumnLayout>(canvas);
                // The block rests on the bottom padding, the last child lowest at 110 and the
                // first at 110 + 30 + 5 = 145. Both right edges meet at 500 - 10 = 490.
                g.childAlignment = TextAnchor.LowerRight;
                g.padding = new Padding(10);
                g.spacing = 5;
                var a = Child(g.transform, 50, 20);
                var b = Child(g.transform, 80, 30);
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 400, 300),
                    [(a, new Rect(440, 145, 50, 20)), (b, new Rect(410, 110, 80, 30))]);
            }
            case "column: stretched children, height fitted":
            {
                var g = Group<ColumnLayout>(canvas);
                g.padding = new Padding(10);
                g.spacing = 5;
                // Stretching works across the column only: widths become 400 - 20 = 380 while
                // heights stay 20 and 30. The fitted height is 10 + 20 + 5 + 30 + 10 = 75.
                g.stretchChildren = true;
                g.fitHeight = true;
                var a = Child(g.transform, 50, 20);
                var b = Child(g.transform, 80, 30);
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 400, 75),
                    [(a, new Rect(110, 145, 380, 20)), (b, new Rect(110, 110, 380, 30))]);
            }
            case "row: fitted both ways, an inactive child takes no room":
            {
                var g = Group<RowLayout>(canvas);
                g.padding = new Padding(5);
                g.spacing = 10;
                g.fitWidth = g.fitHeight = true;
                var a = Child(g.transform, 40, 40);
                // The inactive child must cost neither its width nor a second gap: 5 + 40 + 10 +
                // 60 + 5 = 120. Its height of 100 must not count either, so the group is 5 + 40 +
                // 5 = 50 high.
                Child(g.transform, 100, 100).sceneObject.SetActive(false);
                var b = Child(g.transform, 60, 20);
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 120, 50),
                    [(a, new Rect(105, 105, 40, 40)), (b, new Rect(155, 125, 60, 20))]);
            }
            case "row: flexible children share what is left, an ignored child stays put":
            {
                var g = Group<RowLayout>(canvas);
                var a = Child(g.transform, 100, 50);
                var b = Child(g.transform, 500, 50);
                Element(b).flexible = 1;
                var c = Child(g.transform, 10, 50);
                Element(c).flexible = 3;
                var d = Child(g.transform, 30, 30);
                Element(d).ignoreLayout = true;
                // Taken before any layout has run, so it records where the child's own anchors put
                // it, which is where it must still be after the frame.
                var dRect = d.canvasRect;
                // Flexible children without a preferred size ask for nothing: 300 left, shared 1 : 3.
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 400, 300),
                    [(a, new Rect(100, 350, 100, 50)), (b, new Rect(200, 350, 75, 50)), (c, new Rect(275, 350, 225, 50)), (d, dRect)]);
            }
            case "grid: as many columns as fit, centred":
            {
                var g = Group<GridLayout>(canvas);
                g.childAlignment = TextAnchor.UpperCenter;
                g.padding = new Padding(10);
                g.spacing = 10;
                // A fourth column would need 430 of the 380 available. The block starts at 110 +
                // (380 - 320) / 2 = 140, and the short second row keeps the block's left edge
                // instead of being centred by itself.
                g.cellSize = new(100, 50);
                var kids = Enumerable.Range(0, 5).Select(_ => Child(g.transform, 7, 7)).ToArray();
                // 380 inside the padding: three 100-wide cells with 10 between, the block of 320 centred.
                float[] xs = [140, 250, 360, 140, 250], ys = [340, 340, 340, 280, 280];
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 400, 300),
                    kids.Select((k, i) => (k, new Rect(xs[i], ys[i], 100, 50))).ToArray());
            }
            case "grid: two columns, fitted both ways":
            {
                var g = Group<GridLayout>(canvas);
                // Three children in two columns need two rows, so the fitted group is 100 x 100
                // and the third child starts the lower row at the left. The children's own size of
                // 7 x 7 gives way to cellSize.
                g.columns = 2;
                g.cellSize = new(50, 50);
                g.fitWidth = g.fitHeight = true;
                var kids = Enumerable.Range(0, 3).Select(_ => Child(g.transform, 7, 7)).ToArray();
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, 100, 100),
                    [(kids[0], new Rect(100, 150, 50, 50)), (kids[1], new Rect(150, 150, 50, 50)), (kids[2], new Rect(100, 100, 50, 50))]);
            }
            case "column of a label and a row, fitted: sizes from the children up, places from the column down":
            {
                var g = Group<ColumnLayout>(canvas);
                g.padding = new Padding(10);
                g.spacing = 10;
                g.fitWidth = g.fitHeight = true;
                var labelObject = new SceneObject("Label", g.transform);
                labelObject.AddComponent<RectTransform>();
                var label = labelObject.AddComponent<Label>();
                label.text = "abcdefgh";
                label.fontSize = 20;
                label.padding = new Padding(10, 0);
                // The label's preferred width is its text's estimate plus 10 of padding on each
                // side. It is computed through TextMetrics, so the expectation follows the same
                // measure as the layout.
                var lw = TextMetrics.Estimate("abcdefgh", 20, false) + 20;
                var rowObject = new SceneObject("Row", g.transform);
                rowObject.AddComponent<RectTransform>().sizeDelta = new(900, 900); // the column gives it its size
                var row = rowObject.AddComponent<RowLayout>();
                row.spacing = 5;
                var a = Child(row.transform, 30, 30);
                var b = Child(row.transform, 30, 30);
                // Summed from the bottom: group origin, padding, the row's 30, spacing, the
                // label's 23, padding, which makes 183. The label therefore starts at 183 - 10 -
                // 23 = 150, just one gap above the row's top at 140. The row is 30 + 5 + 30 = 65
                // wide, so its starting 900 must be gone.
                float top = 100 + 10 + 30 + 10 + 23 + 10;
                return (g.GetComponent<RectTransform>(), new Rect(100, 100, lw + 20, top - 100),
                [
                    (label.rectTransform, new Rect(110, top - 10 - 23, lw, 23)),
                    (row.GetComponent<RectTransform>(), new Rect(110, 110, 65, 30)),
                    (a, new Rect(110, 110, 30, 30)), (b, new Rect(145, 110, 30, 30)),
                ]);
            }
        }
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_place_their_children(string name)
    {
        using var host = Host();
        var (group, groupRect, children) = Build(name, NewCanvas());
        host.Frame();
        AssertRect(groupRect, group.canvasRect);
        foreach (var (rt, rect) in children) AssertRect(rect, rt.canvasRect);
    }

    [Fact]
    public void A_button_sized_to_its_text_follows_the_text_through_the_fonts_measure_both_ways()
    {
        // The measure is static and shared with other code, so it is kept here and put back in the
        // finally block, even when an assertion throws.
        var measure = TextMetrics.measure;
        // Replaces the measure by simple arithmetic: bold "Save" at size 10 is 4 * 10 * 2 = 80
        // wide, and the fitted button adds 30 on each side.
        TextMetrics.measure = (text, size, bold) => text.Length * size * (bold ? 2 : 1);
        try
        {
            using var host = Host();
            var button = Group<RowLayout>(NewCanvas());
            button.fitWidth = true;
            button.padding = new Padding(30, 0);
            button.stretchChildren = true;
            var labelObject = new SceneObject("Label", button.transform);
            labelObject.AddComponent<RectTransform>();
            var label = labelObject.AddComponent<Label>();
            label.fontSize = 10;
            label.bold = true;
            label.text = "Save";
            host.Frame();
            var rect = button.GetComponent<RectTransform>();
            AssertRect(new Rect(100, 100, 80 + 60, 300), rect.canvasRect);
            AssertRect(new Rect(130, 100, 80, 300), label.rectTransform.canvasRect);

            label.text = "Save the game";
            host.scene.interfaceEvents.DrawList(); // drawing lays the interface out again
            // Thirteen letters at 20 each give 260. No frame has run since the text changed, so
            // the new width can come only from the DrawList call.
            Assert.Equal(260 + 60, rect.canvasRect.width, 2);
            // A shorter text checks the other direction: the button must shrink to 2 * 20 + 60 =
            // 100 and not keep its widest size.
            label.text = "OK";
            host.Frame();
            Assert.Equal(40 + 60, rect.canvasRect.width, 2);
        }
        finally { TextMetrics.measure = measure; }
    }

    [Fact]
    public void Only_shown_canvases_are_laid_out()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var row = Group<RowLayout>(canvas);
        row.fitWidth = true;
        Child(row.transform, 40, 40);
        canvas.sceneObject.SetActive(false);
        host.Frame();
        // The frame ran with the canvas inactive, so the width given by Group still stands
        // although fitWidth is set. Once the canvas is shown, the next frame fits it to the one
        // child's 40.
        Assert.Equal(400, row.GetComponent<RectTransform>().sizeDelta.X);
        canvas.sceneObject.SetActive(true);
        host.Frame();
        Assert.Equal(40, row.GetComponent<RectTransform>().sizeDelta.X);
    }
}
