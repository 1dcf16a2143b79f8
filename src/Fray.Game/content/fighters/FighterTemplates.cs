using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Every fighter template, the arrow and the bloodstain decals, built under the scene's templates
/// root. The kind components (body, enemy and unit kinds, heroes, accessories) are attached to these
/// by the code that owns them, through the parts each <see cref="FighterTemplate"/> names.
/// </summary>
public sealed class FighterTemplates
{
    public readonly Dictionary<string, FighterTemplate> fighters = new();
    /// <summary>In catalogue order: enemies, friendly fighters, legends.</summary>
    public readonly List<FighterTemplate> ordered = new();
    public SceneObject arrow;
    public readonly List<SceneObject> bloodstains = new();

    public FighterTemplate this[string kind] => fighters.TryGetValue(kind, out var t) ? t : null;

    public static FighterTemplates Build(Scene scene)
    {
        var all = new FighterTemplates();
        // A ragdoll's parts touch only the world, never one another: parts that are not jointed neighbours
        // would otherwise fight the joints wherever a fall folds a limb over the body. Nor do they touch the
        // living, who walk over the fallen: a contact would tie each ragdoll into a living fighter's island
        // and keep it awake as long as the battle lasts.
        int ragdoll = Layers.NameToLayer("Ragdoll");
        scene.physics.IgnoreLayerCollision(ragdoll, ragdoll);
        scene.physics.IgnoreLayerCollision(ragdoll, Layers.NameToLayer("Fighter"));
        var root = new SceneObject("Fighters", scene.templates.transform).transform;
        foreach (var look in FighterCatalogue.all)
        {
            var t = HumanoidBuilder.Build(look, root);
            all.fighters[look.kind] = t;
            all.ordered.Add(t);
        }
        all.arrow = Arrow(scene.templates.transform);
        for (int i = 0; i < 3; i++) all.bloodstains.Add(Bloodstain(scene.templates.transform, i));
        return all;
    }

    /// <summary>The arrow: a light rigid body with continuous collision, its length along +z, the head at the front.</summary>
    public static SceneObject Arrow(Transform parent)
    {
        var o = new SceneObject("Arrow", parent) { layer = Layers.NameToLayer("Projectile") };
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 0.1f;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.06f, 0.06f, 0.8f);
        var z = MathX.Euler(90, 0, 0);
        HumanoidBuilder.Part(o.transform, "Shaft", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.025f, 0.4f, 0.025f), Color.Hex("#8B5A2B"), z);
        HumanoidBuilder.Part(o.transform, "Head", PrimitiveMesh.Cone, new Vector3(0, 0, 0.42f), new Vector3(0.06f, 0.1f, 0.06f), Color.Hex("#9EA4AC"), z);
        foreach (float a in new[] { 0f, 90f })
            HumanoidBuilder.Part(o.transform, "Fletching", PrimitiveMesh.Box, new Vector3(0, 0, -0.35f), new Vector3(0.1f, 0.005f, 0.12f), Color.Hex("#E74C3C"), MathX.Euler(0, 0, a));
        return o;
    }

    /// <summary>A flat blood pool of a few overlapping blots; the variant picks their layout.</summary>
    public static SceneObject Bloodstain(Transform parent, int variant)
    {
        var o = new SceneObject("Bloodstain" + variant, parent);
        var rng = new Random(17 + variant);
        var colour = Color.Hex("#7A0A0A");
        HumanoidBuilder.Part(o.transform, "Pool", PrimitiveMesh.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(0.8f, 0.005f, 0.65f), colour);
        for (int i = 0; i < 4 + variant; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, d = 0.25f + 0.2f * (float)rng.NextDouble(), s = 0.15f + 0.25f * (float)rng.NextDouble();
            HumanoidBuilder.Part(o.transform, "Blot", PrimitiveMesh.Cylinder, new Vector3(d * MathF.Cos(a), 0.012f, d * MathF.Sin(a)), new Vector3(s, 0.005f, s), colour);
        }
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true)) r.castShadows = false;
        return o;
    }
}
