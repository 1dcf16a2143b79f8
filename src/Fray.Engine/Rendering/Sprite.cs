namespace Fray.Engine;

/// <summary>
/// A picture for the interface: RGBA pixels made by code (rows bottom to top), or a key the App
/// resolves to a picture it renders itself (a fighter's portrait). Change the pixels, then call
/// <see cref="MarkChanged"/> so the App uploads them again.
/// </summary>
public sealed class Sprite
{
    public readonly int width, height;
    /// <summary>width × height × 4 bytes, RGBA, the first row at the bottom.</summary>
    public readonly byte[] pixels;
    /// <summary>Names a picture the App draws (for example "portrait:knight"); null for plain pixels.</summary>
    public readonly string key;
    public int version { get; private set; }

    public Sprite(int width, int height, byte[] pixels = null)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.pixels = pixels != null && pixels.Length == this.width * this.height * 4 ? pixels : new byte[this.width * this.height * 4];
    }

    public Sprite(string key) : this(1, 1) { this.key = key; }

    public void MarkChanged() => version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.Bytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A picture drawn by a function of the normalised position (0–1 on each axis).</summary>
    public static Sprite Generate(int width, int height, Func<float, float, Color> paint)
    {
        var s = new Sprite(width, height);
        for (int y = 0; y < s.height; y++)
            for (int x = 0; x < s.width; x++)
                s.SetPixel(x, y, paint((x + 0.5f) / s.width, (y + 0.5f) / s.height));
        return s;
    }
}
