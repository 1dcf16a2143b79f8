using System.Numerics;

namespace Fray.Engine;

/// <summary>How a surface takes light.</summary>
public enum MaterialKind
{
    /// <summary>Flat colour lit by the sun (with shadows) and the ambient light.</summary>
    Lit,
    /// <summary>Flat colour, no light or shadow; fog still applies.</summary>
    Unlit,
    /// <summary>Glows: full colour, brightened, no shadow, little fog.</summary>
    Emissive,
    /// <summary>Lit, with the renderer's procedural ground texture laid over it in world space.</summary>
    Ground,
}

/// <summary>
/// Named colours of a surface, shared by every renderer that uses it (content data: copies of a
/// template share it too). "_MainColor" tints the renderers' own colour.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_MainColor";

    public string name = "Material";
    public MaterialKind kind = MaterialKind.Lit;
    readonly Dictionary<string, Color> colours = new() { [MainColor] = Color.white };

    public Material() { }
    public Material(Color main, MaterialKind kind = MaterialKind.Lit) { colours[MainColor] = main; this.kind = kind; }

    public Color color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

    public void SetColor(string property, Color value)
    {
        if (string.IsNullOrEmpty(property)) { EngineLog.Error("A material colour needs a property name"); return; }
        colours[property] = value;
    }

    /// <summary>The named colour; white (and a logged warning) when the material has no such property.</summary>
    public Color GetColor(string property)
    {
        if (property != null && colours.TryGetValue(property, out var c)) return c;
        EngineLog.Warning($"Material {name} has no colour {property}");
        return Color.white;
    }

    public bool HasColor(string property) => property != null && colours.ContainsKey(property);
}

/// <summary>
/// Draws a mesh at its transform: a built-in shape, or a generated <see cref="Mesh"/> when one is set.
/// The drawn colour is <see cref="color"/> tinted by the material's "_MainColor" when there is a material.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRegistered
{
    public PrimitiveMesh primitive = PrimitiveMesh.Box;
    /// <summary>A generated mesh; when set it is drawn instead of <see cref="primitive"/>.</summary>
    public Mesh mesh;
    public Color color = Color.white;
    public MaterialKind materialKind = MaterialKind.Lit;
    /// <summary>Optional shared material; its kind wins over <see cref="materialKind"/>.</summary>
    public Material material;
    public bool castShadows = true;
    /// <summary>
    /// Where the drawing has no shadow map (its cheapest quality), a part with a radius here casts a soft
    /// round shadow of that radius on the ground beneath it instead (a fighter's hips carry one for the whole body).
    /// </summary>
    public float blobShadow;
    /// <summary>The sphere of the body this part belongs to; while the camera does not see it, the part is left out without a look of its own.</summary>
    public CullSphere cullSphere;
    /// <summary>A small detail of its body (an eye, a band, a hand): a drawing that spares parts leaves it out while the body is small on the screen.</summary>
    public bool detail;

    int IRegistered.registrySlot { get; set; } = -1;

    public Mesh drawnMesh => mesh ?? Mesh.Primitive(primitive);

    public Color drawColor
    {
        get
        {
            if (material == null) return color;
            var m = material.color;
            return new Color(color.r * m.r, color.g * m.g, color.b * m.b, color.a * m.a);
        }
    }

    public MaterialKind drawKind => material?.kind ?? materialKind;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var local = drawnMesh.bounds;
            var m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(local.center, m), Vector3.Zero);
            var e = local.extents;
            for (int i = 0; i < 8; i++)
                b.Encapsulate(Vector3.Transform(local.center + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z), m));
            return b;
        }
    }

    public override void OnEnable() => scene?.rendering.meshRenderers.Add(this);
    public override void OnDisable() => scene?.rendering.meshRenderers.Remove(this);
}
