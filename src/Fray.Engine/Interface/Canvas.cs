using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// The root of a screen interface. Its rectangle is the whole screen, measured in interface units:
/// the canvas is 1920 units wide whatever the screen, so one unit is screen width / 1920 pixels.
/// Canvases with a higher sort order are drawn later and receive pointers first.
/// </summary>
public sealed class Canvas : Component
{
    public const float referenceWidth = 1920f;

    public int sortOrder;

    /// <summary>Pixels per interface unit.</summary>
    public float scaleFactor => ScaleFor(screenSize);

    public Vector2 screenSize => scene?.input.screenSize ?? new Vector2(referenceWidth, 1080);

    /// <summary>The canvas in interface units: 1920 wide, as tall as the screen's shape makes it.</summary>
    public Vector2 size => screenSize / scaleFactor;

    public static float ScaleFor(Vector2 screen) => screen.X > 0 ? screen.X / referenceWidth : 1f;

    /// <summary>The canvas this one is nested in, if any (nested canvases draw with their parent).</summary>
    public bool isRoot
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public override void OnEnable() => scene?.interfaceEvents.AddCanvas(this);
    public override void OnDisable() => scene?.interfaceEvents.RemoveCanvas(this);
    public override void OnDestroy() => scene?.interfaceEvents.RemoveCanvas(this);
}
