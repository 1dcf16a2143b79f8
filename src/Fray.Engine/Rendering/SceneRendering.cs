namespace Fray.Engine;

public sealed partial class Scene
{
    /// <summary>What this scene draws: the live cameras, renderers, lights, effects and texts, and the look settings.</summary>
    public readonly SceneRendering rendering = new();
}

/// <summary>Something a scene's rendering registry keeps; the slot makes removal constant-time.</summary>
public interface IRegistered
{
    int registrySlot { get; set; }
}

/// <summary>
/// An unordered list of live components with constant-time add and remove. Components join in
/// OnEnable and leave in OnDisable, so the renderer never searches the scene.
/// </summary>
public sealed class Registry<T> where T : class, IRegistered
{
    readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int i] => items[i];

    internal void Add(T item)
    {
        if (item.registrySlot >= 0) return;
        item.registrySlot = items.Count;
        items.Add(item);
    }

    internal void Remove(T item)
    {
        int slot = item.registrySlot;
        if (slot < 0 || slot >= items.Count || items[slot] != item) return;
        var last = items[^1];
        items[slot] = last;
        last.registrySlot = slot;
        items.RemoveAt(items.Count - 1);
        item.registrySlot = -1;
    }
}

/// <summary>The drawable contents of one scene, kept up to date by the components themselves.</summary>
public sealed class SceneRendering
{
    public readonly Registry<Camera> cameras = new();
    public readonly Registry<MeshRenderer> meshRenderers = new();
    public readonly Registry<Light> lights = new();
    public readonly Registry<ParticleEffect> particleEffects = new();
    public readonly Registry<TextMesh> textMeshes = new();
    public readonly RenderSettings settings = new();

    /// <summary>The enabled camera with the highest depth (the first registered wins a tie), or null.</summary>
    public Camera mainCamera
    {
        get
        {
            Camera best = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (best == null || c.depth > best.depth || (c.depth == best.depth && c.order < best.order)) best = c;
            }
            return best;
        }
    }

    /// <summary>The brightest enabled directional light, or null (then only ambient light shines).</summary>
    public Light sun
    {
        get
        {
            Light best = null;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            }
            return best;
        }
    }
}

/// <summary>Scene-wide look: ambient light, fog and the sky gradient.</summary>
public sealed class RenderSettings
{
    /// <summary>The settings of the current scene.</summary>
    public static RenderSettings current => Scene.current?.rendering.settings;

    /// <summary>Light from the sky on surfaces facing up, and from the ground on surfaces facing down.</summary>
    public Color ambientSkyColor = Color.Bytes(178, 196, 224);
    public Color ambientGroundColor = Color.Bytes(120, 110, 92);
    public float ambientIntensity = 0.55f;

    public bool fog = true;
    public Color fogColor = Color.Bytes(196, 218, 236);
    /// <summary>Exponential-squared fog density per world unit.</summary>
    public float fogDensity = 0.012f;

    public Color skyTopColor = Color.Bytes(86, 150, 224);
    public Color skyHorizonColor = Color.Bytes(200, 224, 242);
    public Color skyBottomColor = Color.Bytes(160, 170, 160);
}
