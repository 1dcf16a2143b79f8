/*
 * Paints the interface with Raylib once per frame: Draw walks the scene's draw list in order,
 * keeps the scissor region in step with each item's clip, and hands images and labels to their own
 * drawing paths. The constructor loads the fonts and points TextMetrics.measure at this renderer,
 * so it needs an open Raylib window. Draw stores the screen height and sprites first, because the
 * helpers read them to flip y-up interface coordinates into Raylib's y-down ones and to find
 * textures. Layout fills a shared line list that DrawLabel reads straight afterwards. Dispose
 * gives back the measuring hook and the loaded fonts.
 */
using System.Numerics;
using Fray.App.Rendering;
using Fray.Engine;
using Raylib_cs;
using Color = Fray.Engine.Color;
using Image = Fray.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Fray.App;

/// <summary>
/// Draws every shown canvas over the 3D picture: flat panels with rounded corners, pictures, bar and
/// radial fills, labels in a system TrueType font (Raylib's own font when none is found), and the
/// caret and selection of the text field being typed into.
/// </summary>
public sealed class InterfaceRenderer : IInterfaceDrawer, IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this height and scaled to each label's size when drawn.
    /// </summary>
    const int fontPixels = 48;
    Font regular, bold;
    /// <summary>
    /// True just for fonts loaded here. Raylib's default font, or a bold that merely reuses
    /// regular, stays false so that Dispose does not unload it.
    /// </summary>
    bool ownRegular, ownBold;
    int screenHeight;
    SpriteTextures sprites;

    public string fontPath { get; }

    public InterfaceRenderer()
    {
        var codePoints = InterfaceFonts.CodePoints(InterfaceFonts.LanguageTexts());
        fontPath = InterfaceFonts.Find(false);
        (regular, ownRegular) = Load(fontPath, codePoints);
        // Without a bold file, bold labels share the regular font, and the false flag prevents a
        // second unload of it.
        var boldPath = InterfaceFonts.Find(true);
        (bold, ownBold) = boldPath != null ? Load(boldPath, codePoints) : (regular, false);
        if (!ownRegular) EngineLog.Warning("No system TrueType font found; the interface uses Raylib's built-in font");
        TextMetrics.measure = Measure;
    }

    // Raylib's measure grows with the size it is given, so measuring at the label's size in interface
    // units gives interface units.
    float Measure(string text, float fontSize, bool isBold) =>
        Raylib.MeasureTextEx(isBold ? bold : regular, text, fontSize, Spacing(fontSize)).X;

    // Raylib's own font is drawn with a tenth of the size between its glyphs.
    float Spacing(float size) => ownRegular ? 0f : size / 10f;

    /// <summary>
    /// Returns the font and whether the caller must unload it; both fallbacks return Raylib's
    /// default font with false.
    /// </summary>
    static (Font, bool) Load(string path, int[] codePoints)
    {
        if (path == null) return (Raylib.GetFontDefault(), false);
        var f = Raylib.LoadFontEx(path, fontPixels, codePoints, codePoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            EngineLog.Error("Could not load the font " + path);
            return (Raylib.GetFontDefault(), false);
        }
        // Labels are rarely exactly fontPixels high, so the glyph atlas is filtered to keep scaled
        // text smooth.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return (f, true);
    }

    public void Draw(Scene scene, int width, int height, DrawContext context)
    {
        screenHeight = height;
        sprites = context?.sprites;
        float scale = Canvas.ScaleFor(scene.input.screenSize);
        var list = scene.interfaceEvents.DrawList();
        bool scissor = false;
        Fray.Engine.Rect clip = default;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            // The scissor changes only when the clip differs from the previous item's, so a run of
            // items sharing one clip opens a single region.
            if (it.clipped != scissor || (it.clipped && !it.clip.Equals(clip)))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = it.clipped;
                clip = it.clip;
                if (scissor)
                {
                    var c = ToScreen(clip);
                    // The position is truncated and the size rounded up: x 10.6 and width 20.2
                    // become 10 and 21.
                    Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }
            // A graphic that throws is logged and the loop goes on, so the rest of the interface
            // is still drawn and the scissor is still closed.
            try
            {
                switch (it.graphic)
                {
                    case Image img: DrawImage(img, it.screenRect, scale); break;
                    case Label label: DrawLabel(label, it.screenRect, scale, scene); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        // The last item may have been clipped; an open region would also cut whatever is drawn
        // next.
        if (scissor) Raylib.EndScissorMode();
    }

    /// <summary>A rectangle with origin bottom-left (y up) as Raylib's top-left rectangle.</summary>
    Rectangle ToScreen(Fray.Engine.Rect r) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);
    /// <summary>
    /// A point has no height to subtract: with screenHeight 720, y 100 becomes 620, while a
    /// rectangle at y 100 and 50 high starts at 570.
    /// </summary>
    Vector2 ToScreen(Vector2 p) => new(p.X, screenHeight - p.Y);

    /// <summary>
    /// Channels are rounded, then clamped before the byte cast, which could otherwise wrap: 0.5
    /// gives 128, and 1.2 gives 306, held to 255.
    /// </summary>
    static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));

    // ---- images ----

    void DrawImage(Image img, Fray.Engine.Rect r, float scale)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var col = img.drawColor;
        if (col.a <= 0) return;
        var rc = ToRaylib(col);
        Texture2D? tex = img.sprite != null && sprites != null ? sprites.Get(img.sprite) : null;
        // Id 0 is no texture in OpenGL, so the image falls back to a plain coloured shape.
        if (tex is { Id: 0 }) tex = null;
        // The radius is held to half the shorter side: 30 on a 100 x 40 panel becomes 20.
        float radius = Math.Min(img.cornerRadius * scale, Math.Min(r.width, r.height) * 0.5f);
        float fill = img.type == ImageType.Filled ? img.fillAmount : 1f;
        if (fill <= 0) return;

        // A full radial fill skips the pie and is drawn below as an ordinary image.
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(r, fill, img.fillFromStart, radius, tex, rc);
            return;
        }
        // A bar fill shows the part of the rectangle (and of the picture) from its start.
        var part = r;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        if (img.type == ImageType.Filled && fill < 1f)
        {
            // The picture is cropped along with the rectangle, not squeezed. At fill 0.25 a 200
            // wide bar becomes 50 wide, showing u 0 to 0.25 from the start, or moved right by 150
            // and showing u 0.75 to 1 from the end.
            if (img.fillMethod == FillMethod.Horizontal)
            {
                part.width = r.width * fill;
                if (img.fillFromStart) u1 = fill; else { part.x = r.xMax - part.width; u0 = 1 - fill; }
            }
            else if (img.fillMethod == FillMethod.Vertical)
            {
                // y runs upwards here, so a fill from the start grows from the bottom edge.
                part.height = r.height * fill;
                if (img.fillFromStart) v1 = fill; else { part.y = r.yMax - part.height; v0 = 1 - fill; }
            }
        }
        var dest = ToScreen(part);
        if (tex is { } t)
        {
            // Texture rows run top to bottom; v runs bottom to top.
            var src = new Rectangle(u0 * t.Width, (1 - v1) * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0, rc);
        }
        else if (radius >= 0.5f)
        {
            // Raylib wants the radius as a fraction of half the shorter side: radius 10 on a 40
            // high panel gives 0.5. A bar fill can leave dest narrower than the radius was limited
            // for, hence the cap at 1.
            float roundness = Math.Min(1f, 2f * radius / Math.Min(dest.Width, dest.Height));
            Raylib.DrawRectangleRounded(dest, roundness, 12, rc);
        }
        else Raylib.DrawRectangleRec(dest, rc);
    }

    /// <summary>A pie of the rectangle (an ellipse when its corners make it round), clockwise from the top.</summary>
    void DrawRadial(Fray.Engine.Rect r, float fill, bool clockwise, float radius, Texture2D? tex, RColor rc)
    {
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        // Corners that reach within half a pixel of half the shorter side make the outline an
        // ellipse; otherwise the pie follows the rectangle's straight edges.
        bool round = radius >= Math.Min(hw, hh) - 0.5f;
        const int steps = 72;
        // Segments are in proportion to the fill: 72 for a whole turn, 18 for a quarter, and at
        // least 2 for a sliver.
        int n = Math.Max(2, (int)MathF.Ceiling(steps * fill));
        Rlgl.Begin(4); // triangles; a new kind of batch starts untextured, so bind the picture after
        // Without a picture, Raylib's default white texture is bound, which leaves the vertex
        // colour unchanged.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Vector2 prev = Edge(0);
        for (int i = 1; i <= n; i++)
        {
            var next = Edge(fill * i / n);
            // Raylib keeps triangles wound counter-clockwise on the screen.
            Vertex(c);
            // Turning the other way reverses the order of the edge points, so they are swapped to
            // keep the same winding; the wrong one would be culled.
            if (clockwise) { Vertex(next); Vertex(prev); } else { Vertex(prev); Vertex(next); }
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float turn)
        {
            float a = turn * MathF.Tau * (clockwise ? 1 : -1);
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a)); // 0 = up; clockwise seen on screen
            if (round) return c + new Vector2(d.X * hw, d.Y * hh);
            // Distance from the centre to the nearest side along d; a component near zero never
            // meets its side. For 60 x 40 at 45 degrees, 42.4 and 28.3 give 28.3, which lands on
            // the top edge at (20, 20).
            float t = MathF.Min(Math.Abs(d.X) > 1e-6f ? hw / Math.Abs(d.X) : float.MaxValue, Math.Abs(d.Y) > 1e-6f ? hh / Math.Abs(d.Y) : float.MaxValue);
            return c + d * t;
        }

        void Vertex(Vector2 p)
        {
            // Texture coordinates come from the position in the whole rectangle, so the pie
            // uncovers the picture without distorting it. DrawImage has already turned away zero
            // sizes, which would divide by zero here.
            Rlgl.TexCoord2f((p.X - r.x) / r.width, 1 - (p.Y - r.y) / r.height);
            var s = ToScreen(p);
            Rlgl.Vertex2f(s.X, s.Y);
        }
    }

    // ---- labels ----

    readonly List<string> lines = new();

    void DrawLabel(Label label, Fray.Engine.Rect r, float scale, Scene scene)
    {
        var field = label.GetComponentInParent<TextInput>();
        // Only the field's own text label gets the caret; other labels beneath the same field are
        // drawn normally.
        bool editing = field != null && field.textComponent == label && field.isFocused;
        // An empty label is still processed while being edited, because its caret must show.
        if (string.IsNullOrEmpty(label.text) && !editing) return;
        var font = label.bold ? bold : regular;
        float size = Math.Max(1f, label.fontSize * scale);
        float spacing = Spacing(size);
        float lineHeight = size * TextMetrics.lineSpacing;
        var pad = label.padding;
        r = new Fray.Engine.Rect(r.x + pad.left * scale, r.y + pad.bottom * scale, r.width - pad.size.X * scale, r.height - pad.size.Y * scale);
        // An unlimited width tells Layout to break at new-lines alone.
        Layout(label.text ?? "", font, size, spacing, label.wrap ? r.width : float.MaxValue);

        // Alignment is read as a three by three grid, row by row: value 5 gives column 2 and row
        // 1, right-aligned in the middle.
        int col = (int)label.alignment % 3, row = (int)label.alignment / 3;
        float blockHeight = lines.Count * lineHeight;
        // Rows in Raylib's top-down space.
        var box = ToScreen(r);
        float top = row switch { 0 => box.Y, 1 => box.Y + (box.Height - blockHeight) * 0.5f, _ => box.Y + box.Height - blockHeight };
        var colour = ToRaylib(label.drawColor);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) * 0.5f, _ => box.X + box.Width - w };
            // Centres the glyphs in their line: size 20 in a line height of 26 starts 3 pixels
            // down.
            float y = top + i * lineHeight + (lineHeight - size) * 0.5f;
            // Drawn before the text so that the selection lies behind the glyphs.
            if (editing && i == 0) DrawCaret(field, font, size, spacing, x, y, scene);
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, colour);
        }
        if (editing && lines.Count == 0)
        {
            float x = col switch { 0 => box.X, 1 => box.X + box.Width * 0.5f, _ => box.X + box.Width };
            DrawCaret(field, font, size, spacing, x, top + (lineHeight - size) * 0.5f, scene);
        }
    }

    void DrawCaret(TextInput field, Font font, float size, float spacing, float x, float y, Scene scene)
    {
        string text = field.text;
        // Width of the text before a character index, which is where that index sits on the line;
        // indexes past the end count as the end.
        float Measure(int upTo) => upTo <= 0 ? 0 : Raylib.MeasureTextEx(font, text.Substring(0, Math.Min(upTo, text.Length)), size, spacing).X;
        if (field.selectionStart != field.selectionEnd)
        {
            float a = Measure(field.selectionStart), b = Measure(field.selectionEnd);
            Raylib.DrawRectangleRec(new Rectangle(x + a, y, b - a, size), ToRaylib(Palette.primary.WithAlpha(0.55f)));
        }
        // Shown for half a second, then hidden for half a second, so a full cycle takes one
        // second.
        if ((int)(Raylib.GetTime() * 2) % 2 == 0) // blinks twice a second
        {
            float cx = x + Measure(field.caretPosition);
            Raylib.DrawRectangleRec(new Rectangle(cx, y, Math.Max(2, size / 16), size), ToRaylib(Palette.text));
        }
    }

    /// <summary>Breaks the text into lines at new-lines and, where it must, at spaces to fit the width.</summary>
    void Layout(string text, Font font, float size, float spacing, float width)
    {
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width == float.MaxValue || Raylib.MeasureTextEx(font, paragraph, size, spacing).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                // A word is never split: one wider than the limit gets a line of its own and
                // overflows it.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, spacing).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = attempt;
            }
            // The loop stores a line only when the next word overflows it, so the last one is
            // added here.
            lines.Add(line);
        }
    }

    public void Dispose()
    {
        // Delegates are equal when target and method match, so a hook set later by another
        // renderer is left in place.
        if (TextMetrics.measure == Measure) TextMetrics.measure = TextMetrics.Estimate;
        if (ownRegular) Raylib.UnloadFont(regular);
        if (ownBold) Raylib.UnloadFont(bold);
        // With the flags cleared, a second Dispose unloads nothing.
        ownRegular = ownBold = false;
    }
}
