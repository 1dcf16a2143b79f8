using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// Something the interface draws in its rectangle. A graphic with <see cref="raycastTarget"/> set
/// catches pointers: it receives them (or its parents do) and nothing beneath it does, even where it
/// is fully transparent, which is how a rectangle blocks taps from reaching the battlefield.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The look of a button or toggle this graphic belongs to (hover, press, disabled); multiplies <see cref="color"/>.</summary>
    public Color stateTint { get; internal set; } = Color.white;

    RectTransform _rect;
    public RectTransform rectTransform => _rect != null && !_rect.destroyed ? _rect : _rect = GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The colour to draw with: colour × state tint.</summary>
    public Color drawColor => new(color.r * stateTint.r, color.g * stateTint.g, color.b * stateTint.b, color.a * stateTint.a);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A flat panel or picture: a colour, an optional sprite, rounded corners, and a fill for bars and cooldowns.</summary>
public sealed class Image : Graphic
{
    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    [Authored] float _fillAmount = 1f;
    /// <summary>Horizontal: from the left (false: from the right). Vertical: from the bottom. Radial: clockwise from the top.</summary>
    public bool fillFromStart = true;
    /// <summary>Corner radius in interface units; half the shorter side makes a circle or a pill.</summary>
    public float cornerRadius;

    /// <summary>How much of a filled image shows, 0–1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text in a rectangle. Labels let pointers through unless asked to catch them.</summary>
public sealed class Label : Graphic
{
    public string text = "";
    /// <summary>Height of a line in interface units.</summary>
    public float fontSize = 36;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;
    public bool bold;
    /// <summary>Room between the rectangle's edges and the text.</summary>
    public Padding padding;

    public Label() { raycastTarget = false; color = Palette.text; }

    // The last measure, kept while the text, its size, its weight and the measure stay the same.
    string measuredText;
    float measuredSize, measuredWidth;
    int measuredLines;
    bool measuredBold;
    Func<string, float, bool, float> measuredWith;

    /// <summary>The size the text asks for, unwrapped: its widest line by its lines' height, plus padding.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var t = text ?? "";
            var measure = TextMetrics.measure;
            if (!ReferenceEquals(t, measuredText) || fontSize != measuredSize || bold != measuredBold || measure != measuredWith)
            {
                measuredWidth = measure(t, fontSize, bold);
                measuredLines = TextMetrics.LineCount(t);
                (measuredText, measuredSize, measuredBold, measuredWith) = (t, fontSize, bold, measure);
            }
            float height = measuredLines * fontSize * TextMetrics.lineSpacing;
            return new Vector2(measuredWidth, height) + padding.size;
        }
    }
}
