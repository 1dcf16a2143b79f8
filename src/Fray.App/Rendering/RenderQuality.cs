using System.Runtime.InteropServices;
using Fray.Engine;

namespace Fray.App.Rendering;

/// <summary>
/// The drawing's quality preset: low, medium or high as the player chose in the settings, or picked
/// from the renderer found — a graphics card draws high, a software renderer (which rasterises on the
/// processor) low.
/// </summary>
public sealed class RenderQuality
{
    public string name;
    public bool multisampling;
    /// <summary>The shadow map's side in texels; 0 draws none, and parts that carry a round shadow cast it instead.</summary>
    public int shadowSize;
    /// <summary>The shadow filter's reach in texels: 2 is 5 × 5 taps, 1 is 3 × 3, 0 one tap.</summary>
    public int shadowFilter;
    /// <summary>Parts smaller on the screen than this many pixels across are left out.</summary>
    public float minPixels = 0.6f;
    /// <summary>Beyond this distance parts are drawn with the fewest facets: those of <see cref="farthestDetail"/> (1 coarser, 2 coarsest).</summary>
    public float farthestDistance = 60f;
    public int farthestDetail = 1;
    /// <summary>Parts narrower than this many shadow-map texels cast no shadow.</summary>
    public float minCasterTexels = 0.75f;
    /// <summary>The facets shadows are drawn with: 0 coarse, 1 coarser.</summary>
    public int casterDetail;
    /// <summary>The sky is shaded only when some of it is in view (else the screen is cleared to its bottom colour).</summary>
    public bool skyOnlyInView;
    /// <summary>The ground's pattern read with trilinear filtering (else bilinear from the nearest mipmap).</summary>
    public bool smoothGround = true;
    /// <summary>The corners darkened over the whole screen.</summary>
    public bool vignette = true;

    /// <summary>The shadow map is drawn every this many frames (the fighters move little in between).</summary>
    public int shadowEvery = 1;
    /// <summary>Beyond this distance parts are drawn with fewer facets (0: everywhere).</summary>
    public float farDistance = 28f;

    /// <summary>
    /// The opaque parts are handed to the driver in runs of about this many instances, each sent off to be
    /// rasterised before the next is handed over, the ground first (0: in one go, the ground last). A
    /// software renderer shades and bins on the calling thread and rasterises on threads of its own only
    /// once a frame is sent off: sent in runs, its rasterising goes on beside the handing over instead of
    /// after it, at the cost of the ground's pixels behind the fighters.
    /// </summary>
    public int rasteriseEvery;

    /// <summary>A body whose sphere's radius covers fewer pixels than this is drawn without its small details (<see cref="MeshRenderer.detail"/>; 0: always with them).</summary>
    public float detailBodyPixels;

    /// <summary>A graphics card's: multisampling, a large shadow map with soft edges, every facet near by.</summary>
    public static readonly RenderQuality high = new() { name = "high", multisampling = true, shadowSize = 2048, shadowFilter = 2 };
    /// <summary>A smaller shadow map drawn every other frame, harder shadow edges and fewer casters.</summary>
    public static readonly RenderQuality medium = new() { name = "medium", multisampling = false, shadowSize = 1024, shadowFilter = 1, skyOnlyInView = true, vignette = false,
        minCasterTexels = 2f, casterDetail = 1, minPixels = 1.5f, farthestDistance = 40f, shadowEvery = 2 };
    /// <summary>
    /// A software renderer's, whose vertices go through one thread and whose pixels cost processor time:
    /// no shadow map but a soft round shadow under each fighter, no multisampling, a cheaper read of the
    /// ground's pattern, no full facets anywhere and the coarsest beyond 20, a fighter under about 50
    /// pixels tall without its small details, and the frame rasterised in runs while it is handed over.
    /// </summary>
    public static readonly RenderQuality low = new() { name = "low", multisampling = false, shadowSize = 0, shadowFilter = 0, skyOnlyInView = true, vignette = false,
        minCasterTexels = 2.5f, casterDetail = 1, minPixels = 2.5f, farDistance = 0f, farthestDistance = 20f, farthestDetail = 2, smoothGround = false,
        rasteriseEvery = 1500, detailBodyPixels = 60f };

    /// <summary>The preset of a choice: the one named, or for <see cref="GraphicsQuality.Auto"/> the one that suits the renderer named (low for software GL, else high).</summary>
    public static RenderQuality For(GraphicsQuality choice, string renderer) => choice switch
    {
        GraphicsQuality.Low => low,
        GraphicsQuality.Medium => medium,
        GraphicsQuality.High => high,
        _ => For(Auto(renderer), renderer),
    };

    /// <summary>The preset that suits the renderer named: low for software GL, else high.</summary>
    public static GraphicsQuality Auto(string renderer) => IsSoftware(renderer) ? GraphicsQuality.Low : GraphicsQuality.High;

    public static bool IsSoftware(string renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    delegate IntPtr GetString(uint name);
    const uint GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>GL_RENDERER of the current context, or null where the GL library cannot be asked.</summary>
    public static string RendererName() => GlString(GL_RENDERER);

    /// <summary>GL_VERSION of the current context ("4.5 (Core Profile) Mesa 22.3.6"), or null where the GL library cannot be asked.</summary>
    public static string VersionName() => GlString(GL_VERSION);

    static string GlString(uint name)
    {
        var f = GlFunction("glGetString");
        if (f == IntPtr.Zero) return null;
        var s = Marshal.GetDelegateForFunctionPointer<GetString>(f)(name);
        return s == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(s);
    }

    /// <summary>A core function of the system's GL library (one Raylib does not hand on), or zero where there is none.</summary>
    public static IntPtr GlFunction(string name)
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f)) return f;
        return IntPtr.Zero;
    }
}
