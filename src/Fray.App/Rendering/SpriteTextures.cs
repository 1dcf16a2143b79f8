using Fray.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Fray.App.Rendering;

/// <summary>
/// Textures for the engine's sprites: generated pixels are uploaded, portraits are rendered once from
/// their model by the renderer. The interface drawer asks here for what to put on an image.
/// </summary>
public sealed class SpriteTextures(Renderer renderer) : IDisposable
{
    sealed class Entry { public RL.Texture2D texture; public int version; }
    readonly Dictionary<Sprite, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture of a sprite, made on first use (and again when its pixels change).</summary>
    public RL.Texture2D Get(Sprite sprite)
    {
        if (sprite == null) return default;
        if (entries.TryGetValue(sprite, out var e) && e.version == sprite.version) return e.texture;
        if (e != null) Raylib.UnloadTexture(e.texture);
        e ??= new Entry();
        e.version = sprite.version;
        e.texture = sprite.isPortrait ? RenderPortrait(sprite) : Upload(sprite);
        entries[sprite] = e;
        return e.texture;
    }

    static unsafe RL.Texture2D Upload(Sprite s)
    {
        int w = Math.Max(1, s.width), h = Math.Max(1, s.height);
        var img = Raylib.GenImageColor(w, h, RL.Color.Blank);
        var px = s.pixels;
        if (px != null && px.Length == w * h)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Raylib.ImageDrawPixel(ref img, x, h - 1 - y, Renderer.ToRl(px[y * w + x])); // our rows start at the bottom
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        return tex;
    }

    RL.Texture2D RenderPortrait(Sprite s)
    {
        int w = Math.Clamp(s.width, 8, 1024), h = Math.Clamp(s.height, 8, 1024);
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        if (s.portraitOf.Exists()) renderer.DrawModel(s.portraitOf, w, h);
        Raylib.EndTextureMode();
        // Render targets come out upside down; turn the picture the right way once, here.
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(target);
        Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.texture);
        entries.Clear();
    }
}
