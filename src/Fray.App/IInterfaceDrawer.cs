using Fray.App.Rendering;
using Fray.Engine;

namespace Fray.App;

/// <summary>
/// Draws the screen interface over the finished 3D picture, each frame, in 2D with pixels from the
/// top-left (Raylib's screen space). The window calls it after the scene and before the picture is shown.
/// </summary>
public interface IInterfaceDrawer
{
    void Draw(Scene scene, int width, int height, DrawContext context);
}

/// <summary>What an interface drawer may use: the sprite textures and the renderer's text font.</summary>
public sealed class DrawContext(Renderer renderer, SpriteTextures sprites)
{
    public Renderer renderer { get; } = renderer;
    public SpriteTextures sprites { get; } = sprites;
}
