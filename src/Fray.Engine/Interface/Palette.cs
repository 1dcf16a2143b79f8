/*
 * Holds the interface's shared colours as static values, set once when the class is initialised
 * and read-only after that. Label's constructor takes its default colour from here; the tints are
 * factors for Graphic.drawColor, not colours to draw with.
 */
namespace Fray.Engine;

/// <summary>The one palette of the interface: flat, bright, readable over the battlefield.</summary>
public static class Palette
{
    public static readonly Color panel = Color.Hex("#26324AE6");
    public static readonly Color panelLight = Color.Hex("#3B4A68");
    public static readonly Color panelDark = Color.Hex("#182033");
    public static readonly Color accent = Color.Hex("#FFB627");
    public static readonly Color accentDark = Color.Hex("#C98A0C");
    public static readonly Color primary = Color.Hex("#3A86FF");
    public static readonly Color good = Color.Hex("#3DDC84");
    public static readonly Color warning = Color.Hex("#FFD23F");
    public static readonly Color bad = Color.Hex("#FF4F5E");
    public static readonly Color text = Color.Hex("#F5F7FA");
    public static readonly Color textDim = Color.Hex("#A9B4C8");
    public static readonly Color textDark = Color.Hex("#1B2233");
    public static readonly Color shadow = Color.Hex("#00000059");

    /// <summary>State looks of buttons and toggles, multiplied into their graphic's colour.</summary>
    public static readonly Color hoverTint = new(1.12f, 1.12f, 1.12f, 1f);
    /// <summary>
    /// Alpha stays at 1, so the graphic darkens without turning more see-through: a channel of 0.5
    /// draws at 0.39.
    /// </summary>
    public static readonly Color pressTint = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>
    /// Alpha is scaled too, so an opaque graphic also fades, to 0.6.
    /// </summary>
    public static readonly Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
}
