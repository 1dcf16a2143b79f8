using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Fray.App.Rendering;

/// <summary>
/// Draws a scene with Raylib: the sky gradient, the sun's shadow map, every mesh renderer grouped by
/// (mesh, colour, kind) and drawn instanced with one lit shader (sun, hemisphere ambient, fog, filtered
/// shadows, the procedural ground pattern), particles as camera-facing quads, then 3D text.
///
/// The world is left-handed (x right, y up, z forward). The view transform mirrors z once to reach
/// OpenGL's right-handed eye space; a mirror turns the winding round, so the faces OpenGL calls front
/// (counter-clockwise on screen) are our back faces and those are the ones culled.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    const int ShadowSlot = 10;
    const int CullOurBackFaces = 0;   // rlgl's RL_CULL_FACE_FRONT, see above
    const int CullDefault = 1;        // RL_CULL_FACE_BACK

    readonly GpuMeshes meshes = new();
    /// <summary>Every draw's instance matrices, frame after frame.</summary>
    readonly InstanceStream instances;

    RL.Shader lit, depth, sky, sprite;
    /// <summary>The quad particles and round shadows are drawn with, corners at ±1 in x and y.</summary>
    readonly Mesh spriteQuad = new()
    {
        name = "sprite quad",
        vertices = [new(-1, 1, 0), new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0)],
        uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        triangles = [0, 1, 2, 0, 2, 3],
    };
    /// <summary>The frame's sprites as instances (see <see cref="Shaders.SpriteVertex"/>).</summary>
    Matrix4x4[] sprites = new Matrix4x4[256];
    /// <summary>The frame's parts, and a portrait's (kept apart, so the frame's groups keep their arrays and the prepared frame stays whole).</summary>
    readonly DrawList list, portraits;
    RL.RenderTexture2D shadowTarget;
    bool shadowReady;
    RL.Texture2D groundTexture, particleTexture, vignetteTexture, whiteTexture;
    RL.Font font;
    bool ownFont;
    Matrix4x4 lightViewProjection;

    int ShadowSize => quality.shadowSize;

    int locShadowFilter, locKind, locSunDir, locSunColor, locShadowStrength, locShadowTexel, locShadowsOn, locAmbSky, locAmbGround,
        locFogColor, locFogDensity, locViewPos, locGroundScale, locLightVP, locShadowMap;
    int locSkyRes, locSkyRight, locSkyUp, locSkyForward, locSkyTan, locSkyTop, locSkyHorizon, locSkyBottom, locSkySun, locSkySunColor;

    /// <summary>What drawing the last frame took (for the bench).</summary>
    public DrawStats stats;

    public Renderer(RenderQuality quality = null)
    {
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depth.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
        sprite = Raylib.LoadShaderFromMemory(Shaders.SpriteVertex, Shaders.SpriteFragment);
        sprite.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sprite, "instanceTransform");
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        locSkyRes = Raylib.GetShaderLocation(sky, "resolution");
        locSkyRight = Raylib.GetShaderLocation(sky, "camRight");
        locSkyUp = Raylib.GetShaderLocation(sky, "camUp");
        locSkyForward = Raylib.GetShaderLocation(sky, "camForward");
        locSkyTan = Raylib.GetShaderLocation(sky, "tanHalfFov");
        locSkyTop = Raylib.GetShaderLocation(sky, "skyTop");
        locSkyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        locSkyBottom = Raylib.GetShaderLocation(sky, "skyBottom");
        locSkySun = Raylib.GetShaderLocation(sky, "sunToward");
        locSkySunColor = Raylib.GetShaderLocation(sky, "sunColor");

        whiteTexture = new RL.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        list = new DrawList();
        portraits = new DrawList();
        instances = new InstanceStream(RenderQuality.VersionName());

        groundTexture = MakeGroundTexture();
        particleTexture = MakeParticleTexture();
        vignetteTexture = MakeVignetteTexture();
        (font, ownFont) = LoadFont();
        FindLitLocations();
        Use(quality ?? RenderQuality.high);
    }

    /// <summary>The preset drawn with: the shadow map is made for it.</summary>
    public RenderQuality quality { get; private set; }

    /// <summary>Draws from now on at <paramref name="preset"/> (multisampling stays as the window opened).</summary>
    public void Use(RenderQuality preset)
    {
        if (ReferenceEquals(preset, quality)) return;
        bool newShadowMap = quality == null || quality.shadowSize != preset.shadowSize;
        quality = list.quality = portraits.quality = preset;
        // Trilinear filtering reads eight texels a pixel, the nearest mipmap's bilinear four.
        Raylib.SetTextureFilter(groundTexture, preset.smoothGround ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        if (newShadowMap)
        {
            ReleaseShadowTarget();
            if (preset.shadowSize > 0) MakeShadowTarget();
        }
    }

    void FindLitLocations()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.LitFragment);
        lit.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        locKind = Raylib.GetShaderLocation(lit, "kind");
        locSunDir = Raylib.GetShaderLocation(lit, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locShadowStrength = Raylib.GetShaderLocation(lit, "shadowStrength");
        locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        locShadowsOn = Raylib.GetShaderLocation(lit, "shadowsOn");
        locShadowFilter = Raylib.GetShaderLocation(lit, "shadowFilter");
        locAmbSky = Raylib.GetShaderLocation(lit, "ambientSky");
        locAmbGround = Raylib.GetShaderLocation(lit, "ambientGround");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(lit, "fogDensity");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPosition");
        locGroundScale = Raylib.GetShaderLocation(lit, "groundScale");
        locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
    }

    void ReleaseShadowTarget()
    {
        if (shadowReady) { Rlgl.UnloadTexture(shadowTarget.Depth.Id); Rlgl.UnloadFramebuffer(shadowTarget.Id); }
        shadowReady = shadowDrawn = false;
    }

    // ---------------------------------------------------------------- resources

    void MakeShadowTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { EngineLog.Warning("No frame buffer for the shadow map: drawing without shadows"); return; }
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, tex, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var depthTex = new RL.Texture2D { Id = tex, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = (RL.PixelFormat)19 };
        shadowTarget = new RL.RenderTexture2D { Id = fbo, Texture = depthTex, Depth = depthTex };
        if (!ok)
        {
            EngineLog.Warning("The shadow frame buffer is incomplete: drawing without shadows");
            Rlgl.UnloadFramebuffer(fbo);
            return;
        }
        shadowReady = true;
    }

    /// <summary>Grass: value noise in two scales with mown stripes, tinted by the renderer's colour.</summary>
    static RL.Texture2D MakeGroundTexture()
    {
        const int n = 256;
        var img = Raylib.GenImageColor(n, n, RL.Color.White);
        var rng = new Random(7);
        float[] lattice = new float[16 * 16];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = rng.NextSingle();
        float Noise(float x, float y, int period)
        {
            // Tileable value noise with a smooth blend between lattice points.
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            float L(int a, int b) => lattice[((a % period + period) % period) * 16 + ((b % period + period) % period)];
            float top = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
            float bottom = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
            return top + (bottom - top) * fy;
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                float broad = Noise(u * 4, v * 4, 4);
                float fine = Noise(u * 16, v * 16, 16);
                float speck = rng.NextSingle();
                float stripe = ((int)(v * 2) % 2 == 0) ? 1.035f : 0.965f;
                float k = (0.80f + 0.22f * broad + 0.10f * fine + 0.06f * (speck - 0.5f)) * stripe;
                var c = new RL.Color(GpuMeshes.ToByte(Math.Clamp(k * 0.96f, 0, 1)), GpuMeshes.ToByte(Math.Clamp(k, 0, 1)), GpuMeshes.ToByte(Math.Clamp(k * 0.90f, 0, 1)), (byte)255);
                Raylib.ImageDrawPixel(ref img, x, y, c);
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureWrap(tex, RL.TextureWrap.Repeat);
        return tex;
    }

    /// <summary>A soft round dot for particles.</summary>
    static RL.Texture2D MakeParticleTexture()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new RL.Color(255, 255, 255, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.SmoothStep(1 - d) * MathX.Clamp01(1.4f - d * 1.2f);
                Raylib.ImageDrawPixel(ref img, x, y, new RL.Color((byte)255, (byte)255, (byte)255, GpuMeshes.ToByte(MathF.Min(1, a * 1.6f))));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        return tex;
    }

    static readonly string[] fontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    static (RL.Font, bool) LoadFont()
    {
        foreach (var path in fontCandidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, 64, null, 0);
            if (f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
                return (f, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    // ---------------------------------------------------------------- matrices

    /// <summary>World to OpenGL eye space: our camera frame, then the one mirror of z.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective (depth to −1..1), in System.Numerics' row-vector layout.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Raylib reads matrices in the column-vector layout: hand it the transpose.</summary>
    static Matrix4x4 ForRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    // ---------------------------------------------------------------- the frame

    /// <summary>The next frame's view and parts, sorted by <see cref="Prepare"/> while the driver may still be drawing the last.</summary>
    struct Prepared
    {
        public bool ready;
        public Scene scene;
        public Camera camera;
        public RenderQuality quality;
        public int width, height;
        public Matrix4x4 view, projection, viewProjection;
        public Vector3 position;
        public Quaternion rotation;
        public float aspect;
        public bool shadows, newShadows;
        public double seconds;
    }

    Prepared next;

    /// <summary>
    /// Sorts the scene's parts for the next <see cref="Draw"/> through its main camera at the given size:
    /// culling, detail and grouping, everything that needs no graphics call. The window does it between
    /// handing a frame to the driver and showing it, so the sorting overlaps the driver's drawing.
    /// </summary>
    public void Prepare(Scene scene, int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        var camera = scene.rendering.mainCamera;
        next = new Prepared { ready = true, scene = scene, camera = camera, quality = quality, width = width, height = height };
        if (camera == null) return;
        var sun = scene.rendering.sun;
        next.position = camera.transform.position;
        next.rotation = camera.transform.rotation;
        next.aspect = width / (float)Math.Max(1, height);
        next.view = ViewMatrix(next.position, next.rotation);
        // Absurd camera settings draw something sensible instead of nothing.
        float fov = Math.Clamp(float.IsFinite(camera.fieldOfView) ? camera.fieldOfView : 60f, 1f, 179f);
        float near = MathF.Max(0.01f, float.IsFinite(camera.nearClipPlane) ? camera.nearClipPlane : 0.3f);
        float far = MathF.Max(near + 0.1f, float.IsFinite(camera.farClipPlane) ? camera.farClipPlane : 1000f);
        next.projection = Perspective(fov, next.aspect, near, far);
        float pixelsPerUnitAtOne = height / (2f * MathF.Tan(fov * 0.5f * MathX.Deg2Rad));

        bool shadows = next.shadows = shadowReady && sun != null && sun.shadows;
        var sunDirection = sun != null ? Vector3.Normalize(sun.direction) : -Vector3.UnitY;
        // A preset may draw the shadow map every few frames: between, the last map (and the sun's box it was drawn in) still holds.
        bool newShadows = next.newShadows = shadows && (!shadowDrawn || ++framesSinceShadows >= quality.shadowEvery);
        if (newShadows) { FitShadow(camera, sun); framesSinceShadows = 0; }
        shadowDrawn = shadows && (shadowDrawn || newShadows);
        next.viewProjection = next.view * next.projection;
        list.Collect(scene.rendering.meshRenderers, next.viewProjection, next.position, pixelsPerUnitAtOne, newShadows, lightViewProjection, shadowTexelSize, sunDirection);
        next.seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Draws the scene through its main camera into the current target of the given size: the parts
    /// <see cref="Prepare"/> sorted for it, or sorted now when the scene, its camera, the size or the
    /// preset changed since.
    /// </summary>
    public void Draw(Scene scene, int width, int height)
    {
        if (!next.ready || next.scene != scene || next.camera != scene.rendering.mainCamera || next.width != width || next.height != height || next.quality != quality)
            Prepare(scene, width, height);
        var f = next;
        next.ready = false;
        stats = default;
        stats.collectSeconds = f.seconds;
        stats.culled = list.culled;
        instances.NextFrame();
        var settings = scene.rendering.settings;
        var camera = f.camera;
        if (camera == null)
        {
            Raylib.ClearBackground(ToRl(settings.skyHorizonColor));
            return;
        }
        var sun = scene.rendering.sun;
        long start = Stopwatch.GetTimestamp();
        if (f.newShadows) DrawShadowMap();
        long shadowed = Stopwatch.GetTimestamp();
        stats.shadowSeconds = Stopwatch.GetElapsedTime(start, shadowed).TotalSeconds;

        if (quality.skyOnlyInView && !HorizonInView(camera, f.aspect)) Raylib.ClearBackground(ToRl(settings.skyBottomColor));
        else
        {
            Raylib.ClearBackground(ToRl(settings.skyHorizonColor));
            DrawSky(camera, sun, settings, width, height);
        }

        Begin3D(f.view, f.projection);
        SetLighting(sun, settings, f.position, f.shadows);
        DrawGroups(list, opaque: true, f.viewProjection);
        DrawBlobs(list, settings, f.viewProjection);
        DrawParticles(scene.rendering.particleEffects, f.rotation, f.viewProjection);
        DrawGroups(list, opaque: false, f.viewProjection);
        End3D();

        if (quality.vignette) DrawVignette(width, height);
        DrawTexts(scene.rendering.textMeshes, camera, width, height);
        stats.sceneSeconds = Stopwatch.GetElapsedTime(shadowed).TotalSeconds;
        stats.buffersMade = instances.TakeMade();
    }

    /// <summary>Whether any of the view looks above the horizon (its top corners' rays rise).</summary>
    static bool HorizonInView(Camera camera, float aspect)
    {
        float t = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        var rot = camera.transform.rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot); var r = Vector3.Transform(Vector3.UnitX, rot); var u = Vector3.Transform(Vector3.UnitY, rot);
        return (f + u * t + r * t * aspect).Y > 0 || (f + u * t - r * t * aspect).Y > 0;
    }

    /// <summary>Darkens the corners a little, which pulls the eye to the middle of the field.</summary>
    void DrawVignette(int width, int height)
    {
        var src = new RL.Rectangle(0, 0, vignetteTexture.Width, vignetteTexture.Height);
        Raylib.DrawTexturePro(vignetteTexture, src, new RL.Rectangle(0, 0, width, height), Vector2.Zero, 0, RL.Color.White);
    }

    static RL.Texture2D MakeVignetteTexture()
    {
        const int n = 128;
        var img = Raylib.GenImageColor(n, n, new RL.Color(0, 0, 0, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                float a = MathX.SmoothStep(MathX.InverseLerp(0.75f, 1.45f, d)) * 0.32f;
                Raylib.ImageDrawPixel(ref img, x, y, new RL.Color((byte)10, (byte)18, (byte)30, GpuMeshes.ToByte(a)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        return tex;
    }

    void FitShadow(Camera camera, Light sun)
    {
        // Fit the sun's box around what the camera looks at, snapped to whole texels so shadows do not shimmer.
        var camPos = camera.transform.position;
        var fwd = camera.transform.forward;
        float reach = 40f;
        if (fwd.Y < -0.05f) reach = Math.Clamp(camPos.Y / -fwd.Y, 5f, 60f);
        var focus = camPos + fwd * reach;
        float radius = Math.Clamp(reach * 0.85f, 12f, 45f);
        var dir = sun.direction;
        var lightRot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inLight = Vector3.Transform(focus, Quaternion.Inverse(lightRot));
        float texel = 2 * radius / ShadowSize;
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        focus = Vector3.Transform(inLight, lightRot);
        var view = ViewMatrix(focus - dir * 100f, lightRot);
        var lightProj = Orthographic(radius, radius, 1f, 200f);
        shadowTexelSize = texel;
        lightView = view; lightProjection = lightProj;
        lightViewProjection = lightView * lightProj;
    }

    Matrix4x4 lightView, lightProjection;
    /// <summary>Whether the shadow map holds a picture of the sun's box, and the frames since it was drawn.</summary>
    bool shadowDrawn;
    int framesSinceShadows;
    /// <summary>The shadow map's texel in world units.</summary>
    float shadowTexelSize;

    void DrawShadowMap()
    {
        Raylib.BeginTextureMode(shadowTarget);
        Raylib.ClearBackground(RL.Color.White);
        Begin3D(lightView, lightProjection);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depth.Locs[(int)RL.ShaderLocationIndex.MatrixMvp], ForRaylib(lightViewProjection));
        var live = list.live;
        for (int i = 0; i < live.Count; i++)
        {
            var g = live[i];
            if (g.casterCount == 0 || !meshes.TryGet(g.key.mesh, out var mesh)) continue;
            DrawInstanced(depth, mesh, g.casters, g.casterCount);
            stats.shadowVertices += (long)mesh.VertexCount * g.casterCount;
        }
        Rlgl.DisableShader();
        End3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws <paramref name="count"/> instances of a mesh with a program whose view and projection are set, their matrices handed over in the instance stream.</summary>
    void DrawInstanced(RL.Shader shader, RL.Mesh mesh, Matrix4x4[] matrices, int count)
    {
        int offset = instances.Add(matrices, count);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instances.id);
        int at = shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel];
        if (at >= 0)
            for (uint c = 0; c < 4; c++)
            {
                // A matrix attribute takes four slots, a column each; each instance moves on by one matrix.
                Rlgl.EnableVertexAttribute((uint)at + c);
                Rlgl.SetVertexAttribute((uint)at + c, 4, GlFloat, false, sizeof(Matrix4x4), offset + (int)c * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor((uint)at + c, 1);
            }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        stats.drawCalls++;
    }

    const int GlFloat = 0x1406;

    static readonly delegate* unmanaged<void> glFlush = (delegate* unmanaged<void>)RenderQuality.GlFunction("glFlush");

    /// <summary>Sends what was handed over off to be drawn (glFlush) without waiting for it.</summary>
    static void SendOff()
    {
        if (glFlush != null) glFlush();
    }

    void DrawSky(Camera camera, Light sun, RenderSettings s, int width, int height)
    {
        var rot = camera.transform.rotation;
        Raylib.SetShaderValue(sky, locSkyRes, new Vector2(width, height), RL.ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, locSkyRight, Vector3.Transform(Vector3.UnitX, rot), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyUp, Vector3.Transform(Vector3.UnitY, rot), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyForward, Vector3.Transform(Vector3.UnitZ, rot), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyTan, MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad), RL.ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sky, locSkyTop, Rgb(s.skyTopColor), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyHorizon, Rgb(s.skyHorizonColor), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyBottom, Rgb(s.skyBottomColor), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkySun, sun != null ? -sun.direction : Vector3.UnitY, RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkySunColor, sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero, RL.ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(sky);
        Raylib.DrawRectangle(0, 0, width, height, RL.Color.White);
        Raylib.EndShaderMode();
    }

    static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ForRaylib(proj));
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ForRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullOurBackFaces);
    }

    static void End3D()
    {
        Rlgl.SetCullFace(CullDefault);
        Raylib.EndMode3D(); // flushes, pops the projection, restores the 2D model-view, depth test off
    }

    void SetLighting(Light sun, RenderSettings s, Vector3 camPos, bool shadows)
    {
        var sunDir = sun != null ? Vector3.Normalize(sun.direction) : -Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.color) * MathF.Max(0, sun.intensity) : Vector3.Zero;
        Raylib.SetShaderValue(lit, locSunDir, sunDir, RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, sunColor, RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locShadowStrength, sun != null ? MathX.Clamp01(sun.shadowStrength) : 0f, RL.ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowTexel, 1f / ShadowSize, RL.ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowsOn, shadows ? 1 : 0, RL.ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, locShadowFilter, quality.shadowFilter, RL.ShaderUniformDataType.Int);
        float amb = MathF.Max(0, s.ambientIntensity);
        Raylib.SetShaderValue(lit, locAmbSky, Rgb(s.ambientSkyColor) * amb, RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbGround, Rgb(s.ambientGroundColor) * amb, RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogColor, Rgb(s.fogColor), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogDensity, s.fog ? MathF.Max(0, s.fogDensity) : 0f, RL.ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locViewPos, camPos, RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locGroundScale, 0.12f, RL.ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(lit, locLightVP, ForRaylib(lightViewProjection));
        int slot = ShadowSlot;
        Raylib.SetShaderValue(lit, locShadowMap, slot, RL.ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadows ? shadowTarget.Depth.Id : whiteTexture.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Draws the opaque or the see-through groups with the lit program. The ground goes after the
    /// fighters and the scenery: the depth test then spares its pixels behind them the lighting. A
    /// preset that rasterises in runs (<see cref="RenderQuality.rasteriseEvery"/>) draws the ground first
    /// instead and sends it off at once, then every run of instances: the driver's threads rasterise the
    /// runs sent while the next is handed over (the depth test gives the same picture either way).
    /// </summary>
    void DrawGroups(DrawList from, bool opaque, in Matrix4x4 viewProjection)
    {
        if (!opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }
        Rlgl.EnableShader(lit.Id);
        Rlgl.SetUniformMatrix(lit.Locs[(int)RL.ShaderLocationIndex.MatrixMvp], ForRaylib(viewProjection));
        int locColour = lit.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse], locTexture = lit.Locs[(int)RL.ShaderLocationIndex.MapAlbedo];
        int slot = 0;
        Rlgl.SetUniform(locTexture, &slot, (int)RL.ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        int lastKind = -1;
        var live = from.live;
        int runs = opaque ? quality.rasteriseEvery : 0, sent = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < live.Count; i++)
            {
                bool ground = (pass == 0) == (runs > 0);
                var g = live[i];
                if (g.allCount == 0 || (g.key.color.a >= 0.999f) != opaque || (g.key.kind == MaterialKind.Ground) != ground) continue;
                if (!meshes.TryGet(g.key.mesh, out var mesh)) continue;
                if (runs > 0 && (ground || sent >= runs))
                {
                    if (!ground) SendOff();
                    sent = 0;
                }
                int kind = (int)g.key.kind;
                if (kind != lastKind) { Rlgl.SetUniform(locKind, &kind, (int)RL.ShaderUniformDataType.Int, 1); lastKind = kind; }
                var colour = new Vector4(g.key.color.r, g.key.color.g, g.key.color.b, g.key.color.a);
                Rlgl.SetUniform(locColour, &colour, (int)RL.ShaderUniformDataType.Vec4, 1);
                Rlgl.EnableTexture(g.key.kind == MaterialKind.Ground ? groundTexture.Id : whiteTexture.Id);
                DrawInstanced(lit, mesh, g.all, g.allCount);
                if (runs > 0 && ground) SendOff();
                sent += g.allCount;
                stats.instances += g.allCount;
                stats.vertices += (long)mesh.VertexCount * g.allCount;
            }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (!opaque) Rlgl.EnableDepthMask();
    }

    /// <summary>The round shadows: soft dark dots lying just above the ground.</summary>
    void DrawBlobs(DrawList from, RenderSettings s, in Matrix4x4 viewProjection)
    {
        if (from.blobCount == 0) return;
        var shade = Rgb(s.ambientGroundColor) * 0.25f;
        int n = 0;
        for (int i = 0; i < from.blobCount; i++)
        {
            var b = from.blobs[i];
            float r = b.Z;
            Sprite(ref n, new Vector3(b.X, BlobLift, b.Y), new Vector3(r, 0, 0), new Vector3(0, 0, -r), new Vector4(shade, 0.8f * b.W));
        }
        DrawSprites(n, RL.BlendMode.Alpha, viewProjection);
    }

    /// <summary>How far above the ground the round shadows lie, clear of its depth.</summary>
    const float BlobLift = 0.03f;

    void DrawParticles(Registry<ParticleEffect> effects, Quaternion camRot, in Matrix4x4 viewProjection)
    {
        if (effects.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            int n = 0;
            for (int e = 0; e < effects.Count; e++)
            {
                var fx = effects[e];
                if (fx.additive != additive) continue;
                var ps = fx.particles;
                for (int i = 0; i < ps.Length; i++)
                {
                    ref readonly var p = ref ps[i];
                    var c = fx.ColorAt(p);
                    float size = fx.SizeAt(p) * 0.5f;
                    Sprite(ref n, p.position, right * size, up * size, new Vector4(c.r, c.g, c.b, c.a));
                }
            }
            DrawSprites(n, additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha, viewProjection);
        }
    }

    /// <summary>Adds a sprite: a quad round <paramref name="centre"/> spanning ± <paramref name="across"/> and ± <paramref name="up"/>, tinted.</summary>
    void Sprite(ref int n, Vector3 centre, Vector3 across, Vector3 up, Vector4 tint)
    {
        if (n == sprites.Length) Array.Resize(ref sprites, n * 2);
        sprites[n++] = new Matrix4x4(across.X, across.Y, across.Z, 0, up.X, up.Y, up.Z, 0, centre.X, centre.Y, centre.Z, 1, tint.X, tint.Y, tint.Z, tint.W);
    }

    /// <summary>Draws the first <paramref name="n"/> sprites with the soft dot texture, over what is drawn and without hiding what comes after.</summary>
    void DrawSprites(int n, RL.BlendMode blend, in Matrix4x4 viewProjection)
    {
        if (n == 0 || !meshes.TryGet(spriteQuad, out var quad)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(blend);
        Rlgl.EnableShader(sprite.Id);
        Rlgl.SetUniformMatrix(sprite.Locs[(int)RL.ShaderLocationIndex.MatrixMvp], ForRaylib(viewProjection));
        int slot = 0;
        Rlgl.SetUniform(sprite.Locs[(int)RL.ShaderLocationIndex.MapAlbedo], &slot, (int)RL.ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(particleTexture.Id);
        DrawInstanced(sprite, quad, sprites, n);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawTexts(Registry<TextMesh> texts, Camera camera, int width, int height)
    {
        if (texts.Count == 0) return;
        float pixelsPerUnitAtOne = height / (2f * MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad));
        var saved = camera.scene.input.screenSize;
        camera.scene.input.screenSize = new Vector2(width, height);
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            var sp = camera.WorldToScreenPoint(t.transform.position);
            if (sp.Z <= camera.nearClipPlane || sp.Z > camera.farClipPlane) continue;
            float px = t.size * pixelsPerUnitAtOne / sp.Z;
            if (px < 4) continue;
            px = MathF.Min(px, 400);
            var measure = Raylib.MeasureTextEx(font, t.text, px, px * 0.06f);
            var at = new Vector2(sp.X - measure.X * 0.5f, height - sp.Y - measure.Y * 0.5f);
            if (t.outline)
            {
                var dark = new RL.Color((byte)20, (byte)24, (byte)32, GpuMeshes.ToByte(t.color.a * 0.8f));
                float o = MathF.Max(1, px * 0.06f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    Raylib.DrawTextEx(font, t.text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, px * 0.06f, dark);
                }
            }
            Raylib.DrawTextEx(font, t.text, at, px, px * 0.06f, ToRl(t.color));
        }
        camera.scene.input.screenSize = saved;
    }

    // ---------------------------------------------------------------- portraits

    /// <summary>
    /// Draws a model (a hierarchy of mesh renderers, active or not) into the current target, framed from
    /// the front: used for the fighters' portraits in lists.
    /// </summary>
    public void DrawModel(SceneObject model, int width, int height)
    {
        portraits.Clear();
        var root = model.transform.localToWorldMatrix;
        Matrix4x4.Invert(root, out var toModel);
        var parts = model.GetComponentsInChildren<MeshRenderer>(true);
        var box = new Bounds();
        bool first = true;
        foreach (var r in parts)
        {
            var m = r.transform.localToWorldMatrix * toModel;
            portraits.Add(r, r.drawnMesh, m);
            var lb = r.drawnMesh.bounds;
            for (int k = 0; k < 8; k++)
            {
                var e = lb.extents;
                var p = Vector3.Transform(lb.center + new Vector3((k & 1) != 0 ? e.X : -e.X, (k & 2) != 0 ? e.Y : -e.Y, (k & 4) != 0 ? e.Z : -e.Z), m);
                if (first) { box = new Bounds(p, Vector3.Zero); first = false; } else box.Encapsulate(p);
            }
        }
        if (first) return;
        // Head and shoulders: the upper part of the model, seen slightly from the left and above.
        float h = box.size.Y;
        var focus = new Vector3(box.center.X, box.max.Y - h * 0.28f, box.center.Z);
        float frame = MathF.Max(h * 0.36f, MathF.Max(box.size.X, box.size.Z) * 0.45f);
        const float fov = 30f;
        float dist = frame / MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(-0.35f, 0.18f, 1f));
        var pos = focus + dir * dist;
        var rot = MathX.LookRotation(focus - pos, Vector3.UnitY);
        var view = ViewMatrix(pos, rot);
        var proj = Perspective(fov, width / (float)height, 0.05f, dist * 4);
        Begin3D(view, proj);
        var s = new RenderSettings { fog = false, ambientIntensity = 0.7f };
        Raylib.SetShaderValue(lit, locSunDir, Vector3.Normalize(new Vector3(0.4f, -0.6f, -0.7f)), RL.ShaderUniformDataType.Vec3);
        SetLighting(null, s, pos, false);
        Raylib.SetShaderValue(lit, locSunDir, Vector3.Normalize(new Vector3(0.4f, -0.6f, -0.7f)), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, new Vector3(0.95f, 0.9f, 0.82f), RL.ShaderUniformDataType.Vec3);
        DrawGroups(portraits, opaque: true, view * proj);
        DrawGroups(portraits, opaque: false, view * proj);
        End3D();
    }

    // ---------------------------------------------------------------- helpers

    public static RL.Color ToRl(Fray.Engine.Color c) => new(GpuMeshes.ToByte(c.r), GpuMeshes.ToByte(c.g), GpuMeshes.ToByte(c.b), GpuMeshes.ToByte(c.a));
    static Vector3 Rgb(Fray.Engine.Color c) => new(c.r, c.g, c.b);

    public RL.Font textFont => font;

    public void Dispose()
    {
        instances.Dispose();
        meshes.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(sprite);
        Raylib.UnloadTexture(groundTexture);
        Raylib.UnloadTexture(particleTexture);
        Raylib.UnloadTexture(vignetteTexture);
        ReleaseShadowTarget();
        if (ownFont) Raylib.UnloadFont(font);
    }
}

/// <summary>
/// What drawing one frame took: draw calls, instances and vertices handed to the driver (a software
/// renderer's cost grows with the vertices), parts left out, and the seconds of its sections.
/// </summary>
public struct DrawStats
{
    public int drawCalls, instances, culled;
    /// <summary>Instance buffers made (or made again, larger) this frame; none in a steady scene.</summary>
    public int buffersMade;
    public long vertices, shadowVertices;
    public double collectSeconds, shadowSeconds, sceneSeconds;
}
