using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The pieces our screens are built of, in the one palette: flat, rounded, one font. A screen reads as
/// a tree — a panel of a title, a list and a row of buttons — and only the screen itself says where it
/// stands; the layout groups place everything inside it. Each builder adds its piece under a parent and
/// hands back the piece's main component.
/// </summary>
public static class ScreenKit
{
    public const float titleSize = 46, textSize = 34, smallSize = 28;
    public const float buttonHeight = 84;
    /// <summary>Room between neighbours in panels, rows and columns.</summary>
    public const float gap = 24;
    public const float panelRadius = 28;

    /// <summary>A bare rectangle on the interface layer.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        return o.AddComponent<RectTransform>();
    }

    /// <summary>A screen-wide shade that catches every tap and every key: what stands in it is modal.</summary>
    public static RectTransform Shade(Transform parent, string name)
    {
        var rect = Node(parent, name).Stretch();
        rect.sceneObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.45f);
        rect.sceneObject.AddComponent<Modal>();
        return rect;
    }

    /// <summary>
    /// A rounded window centred in its parent: a column of its children across its width. On an axis
    /// of <paramref name="size"/> that is 0 the window fits its children.
    /// </summary>
    public static ColumnLayout Panel(Transform parent, string name, Vector2 size)
    {
        var column = Column(parent, name, TextAnchor.UpperCenter, stretch: true);
        column.padding = new Padding(56, 40, 56, 36);
        column.fitWidth = size.X <= 0;
        column.fitHeight = size.Y <= 0;
        column.GetComponent<RectTransform>().sizeDelta = size;
        Background(column.sceneObject, Palette.panel, panelRadius);
        return column;
    }

    /// <summary>A rounded flat background on an object, drawn under everything in it.</summary>
    public static Image Background(SceneObject o, Color color, float radius)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A line of literal text.</summary>
    public static Label Text(Transform parent, string name, string text, float size = textSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Node(parent, name).sceneObject.AddComponent<Label>();
        label.text = text ?? "";
        label.fontSize = size;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A heading in the accent colour, bound to a text key (none: the code sets its text).</summary>
    public static Label Title(Transform parent, string key, string name = "Title")
    {
        var label = Text(parent, name, "", titleSize);
        label.bold = true;
        label.color = Palette.accent;
        if (key != null) Localize(label, key);
        return label;
    }

    /// <summary>Binds a label to a text key (the binding reads its key when it comes alive), so it follows the language.</summary>
    public static StringMe Localize(Label label, string key)
    {
        var o = label.sceneObject;
        bool was = o.activeSelf;
        o.SetActive(false);
        var me = o.AddComponent<StringMe>();
        me.stringName = key;
        o.SetActive(was);
        return me;
    }

    /// <summary>
    /// A rounded button, its label on its own object: bound to <paramref name="key"/>, or showing
    /// <paramref name="text"/>. A <paramref name="width"/> of 0 sizes it to its text; the label's size
    /// follows the height. <paramref name="shortcut"/> names the input action that presses it.
    /// </summary>
    public static Button Button(Transform parent, string name, string key = null, string text = null, Color? color = null,
        float width = 0, float height = buttonHeight, string shortcut = null)
    {
        var rect = Node(parent, name);
        var img = Background(rect.sceneObject, color ?? Palette.panelLight, height / 2);
        var label = rect.sceneObject.AddComponent<Label>(); // drawn after the background of the same object
        label.text = text ?? "";
        label.fontSize = Math.Min(textSize, height * 0.45f);
        label.bold = true;
        label.wrap = false;
        label.padding = new Padding(height * 0.45f, 0);
        if (key != null) Localize(label, key);
        var e = rect.sceneObject.AddComponent<LayoutElement>();
        e.preferredWidth = width > 0 ? width : -1;
        e.preferredHeight = height;
        rect.sizeDelta = new Vector2(width > 0 ? width : label.preferredSize.X, height);
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.shortcut = shortcut;
        return button;
    }

    /// <summary>Children one under another, top to bottom, sized to them unless a group above sizes it; <paramref name="stretch"/> gives them its full width.</summary>
    public static ColumnLayout Column(Transform parent, string name = "Column", TextAnchor alignment = TextAnchor.UpperCenter, bool stretch = false, float spacing = gap)
        => Group<ColumnLayout>(parent, name, alignment, spacing, stretch);

    /// <summary>Children side by side, left to right, sized to them unless a group above sizes it; <paramref name="stretch"/> gives them its full height.</summary>
    public static RowLayout Row(Transform parent, string name = "Row", TextAnchor alignment = TextAnchor.MiddleCenter, bool stretch = false, float spacing = gap)
        => Group<RowLayout>(parent, name, alignment, spacing, stretch);

    static T Group<T>(Transform parent, string name, TextAnchor alignment, float spacing, bool stretch) where T : LineLayout, new()
    {
        var group = Node(parent, name).sceneObject.AddComponent<T>();
        group.childAlignment = alignment;
        group.spacing = spacing;
        group.stretchChildren = stretch;
        group.fitWidth = group.fitHeight = true;
        return group;
    }

    /// <summary>Cells of one size, row by row; <paramref name="columns"/> 0 puts as many in a row as fit.</summary>
    public static GridLayout Grid(Transform parent, Vector2 cellSize, int columns = 0, string name = "Grid")
    {
        var grid = Node(parent, name).sceneObject.AddComponent<GridLayout>();
        grid.cellSize = cellSize;
        grid.columns = columns;
        grid.spacing = gap;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.fitHeight = true;
        return grid;
    }

    /// <summary>
    /// A vertical list that scrolls with the wheel or a drag: a clipping window over a column sized to
    /// its items, which take its full width. Items go under the view's <see cref="ScrollView.content"/>.
    /// In a row or column it shares the room left over; in a column that fits its content it is
    /// <paramref name="height"/> tall. <paramref name="fromBottom"/> piles the items up from the bottom
    /// and opens the list there, as a log shows its newest lines.
    /// </summary>
    public static ScrollView List(Transform parent, string name, float height = 0, bool fromBottom = false)
    {
        var rect = Node(parent, name);
        var o = rect.sceneObject;
        o.AddComponent<RectMask>();
        Background(o, new Color(0, 0, 0, 0.25f), 12); // catches the wheel and the drag everywhere in the window
        var e = o.AddComponent<LayoutElement>();
        e.flexible = 1;
        if (height > 0) e.preferredHeight = height;
        var view = o.AddComponent<ScrollView>();

        var content = Column(rect.transform, "Content", TextAnchor.UpperLeft, stretch: true, spacing: 8);
        content.padding = new Padding(12);
        content.fitWidth = false;
        var cr = content.GetComponent<RectTransform>();
        // It grows away from the edge it stands on.
        float edge = fromBottom ? 0 : 1;
        cr.anchorMin = new Vector2(0, edge);
        cr.anchorMax = new Vector2(1, edge);
        cr.pivot = new Vector2(0.5f, edge);
        cr.sizeDelta = Vector2.Zero;
        view.content = cr;
        return view;
    }

    /// <summary>A row of tabs, one per text key; pressing one chooses it and shows its highlight.</summary>
    public static TabStrip Tabs(Transform parent, string name, params string[] keys)
    {
        var row = Row(parent, name, spacing: 8);
        var strip = row.sceneObject.AddComponent<TabStrip>();
        strip.tabs = new Button[keys.Length];
        strip.highlights = new SceneObject[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var tab = Button(row.transform, keys[i], keys[i], height: 72);
            var bar = Node(tab.transform, "Highlight");
            bar.anchorMin = Vector2.Zero;
            bar.anchorMax = new Vector2(1, 0);
            bar.pivot = new Vector2(0.5f, 0);
            bar.anchoredPosition = new Vector2(0, 6);
            bar.sizeDelta = new Vector2(-48, 6);
            Background(bar.sceneObject, Palette.accent, 3);
            strip.tabs[i] = tab;
            strip.highlights[i] = bar.sceneObject;
        }
        return strip;
    }
}
