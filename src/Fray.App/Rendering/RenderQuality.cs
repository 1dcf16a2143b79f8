using System.Runtime.InteropServices;

namespace Fray.App.Rendering;

/// <summary>
/// The drawing's quality preset, picked from the renderer found: a graphics card draws with
/// multisampling, a large shadow map and soft shadow edges; a software renderer (which rasterises
/// on the processor, fragment by fragment) without multisampling, with a smaller map and fewer taps.
/// </summary>
public sealed class RenderQuality
{
    public string name;
    public bool multisampling;
    /// <summary>The shadow map's side in texels.</summary>
    public int shadowSize;
    /// <summary>The shadow filter's reach in texels: 2 is 5 × 5 taps, 1 is 3 × 3, 0 one tap.</summary>
    public int shadowFilter;
    /// <summary>Parts smaller on the screen than this many pixels across are left out.</summary>
    public float minPixels = 0.6f;
    /// <summary>Beyond this distance parts are drawn with the fewest facets.</summary>
    public float farthestDistance = 60f;
    /// <summary>Parts narrower than this many shadow-map texels cast no shadow.</summary>
    public float minCasterTexels = 0.75f;
    /// <summary>The facets shadows are drawn with: 0 coarse, 1 coarser.</summary>
    public int casterDetail;
    /// <summary>The sky is shaded only when some of it is in view (else the screen is cleared to its bottom colour).</summary>
    public bool skyOnlyInView;
    /// <summary>Light worked out once a vertex instead of once a pixel, with one shadow tap and one ground lookup.</summary>
    public bool perVertexLighting;
    /// <summary>The corners darkened over the whole screen.</summary>
    public bool vignette = true;

    public static readonly RenderQuality hardware = new() { name = "hardware", multisampling = true, shadowSize = 2048, shadowFilter = 2 };
    public static readonly RenderQuality software = new() { name = "software", multisampling = false, shadowSize = 1024, shadowFilter = 0, skyOnlyInView = true, vignette = false,
        minCasterTexels = 2f, casterDetail = 1, minPixels = 1.5f, farthestDistance = 40f, perVertexLighting = true };

    /// <summary>The preset for the renderer of the current GL context: software when its name says so.</summary>
    public static RenderQuality ForCurrentContext() => IsSoftware(RendererName()) ? software : hardware;

    public static bool IsSoftware(string renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    delegate IntPtr GetString(uint name);
    const uint GL_RENDERER = 0x1F01;

    /// <summary>GL_RENDERER of the current context, or null where the GL library cannot be asked.</summary>
    public static string RendererName()
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var f)) continue;
            var s = Marshal.GetDelegateForFunctionPointer<GetString>(f)(GL_RENDERER);
            return s == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(s);
        }
        return null;
    }
}
