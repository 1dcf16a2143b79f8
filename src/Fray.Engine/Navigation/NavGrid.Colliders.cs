using System.Numerics;

namespace Fray.Engine;

/// <summary>Baking a grid from the static colliders of a map.</summary>
public sealed partial class NavGrid
{
    /// <summary>
    /// Bakes the grid of a map from the static colliders under <paramref name="root"/> (enabled, active,
    /// not triggers, with no rigid body) and makes it the grid of the root's scene. Colliders on a ground
    /// layer (<see cref="NavGridSettings.groundLayerMask"/>) or under an object named
    /// <see cref="NavGridSettings.groundObjectName"/> are walkable ground; the others are obstacles.
    /// </summary>
    public static NavGrid Bake(Transform root, NavGridSettings settings = null)
    {
        if (root == null || root.sceneObject.destroyed)
        {
            EngineLog.Error("Navigation: no map to bake a grid from.");
            return null;
        }
        var grid = Bake(root.sceneObject.GetComponentsInChildren<Collider>(), settings);
        var scene = root.sceneObject.scene;
        if (scene != null) scene.navGrid = grid;
        return grid;
    }

    /// <summary>Bakes the grid from every static collider of a scene (templates left out) and makes it the scene's grid.</summary>
    public static NavGrid Bake(Scene scene, NavGridSettings settings = null)
    {
        if (scene == null) { EngineLog.Error("Navigation: no scene to bake a grid from."); return null; }
        var grid = Bake(scene.FindAll<Collider>(), settings);
        scene.navGrid = grid;
        return grid;
    }

    static NavGrid Bake(IReadOnlyList<Collider> colliders, NavGridSettings settings)
    {
        settings = Sanitize(settings);
        var ground = new List<NavShape>();
        var obstacles = new List<NavShape>();
        foreach (var c in colliders)
        {
            if (c == null || !c.isActiveAndEnabled || c.isTrigger || c.attachedRigidbody != null) continue;
            if (!ShapeOf(c, out var shape)) continue;
            (IsGround(c, settings) ? ground : obstacles).Add(shape);
        }
        return Bake(ground, obstacles, settings);
    }

    static bool IsGround(Collider c, NavGridSettings settings)
    {
        if ((settings.groundLayerMask & (1 << c.sceneObject.layer)) != 0) return true;
        if (string.IsNullOrEmpty(settings.groundObjectName)) return false;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.name == settings.groundObjectName) return true;
        return false;
    }

    /// <summary>The collider as an upright box or cylinder; a tilted one by its world bounding box.</summary>
    static bool ShapeOf(Collider c, out NavShape shape)
    {
        var t = c.transform;
        var rot = t.rotation;
        var scale = Vector3.Abs(t.lossyScale);
        var center = t.TransformPoint(c.center);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        bool upright = up.Y > 0.9999f;
        float yaw = 0;
        if (upright)
        {
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        }
        switch (c)
        {
            case BoxCollider box when upright:
                shape = NavShape.Box(center, Vector3.Abs(box.size) * scale, yaw);
                return true;
            case SphereCollider sphere:
                float r = MathF.Abs(sphere.radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                shape = NavShape.Circle(center, r, 2 * r);
                return true;
            case CapsuleCollider capsule when upright && capsule.direction == 1:
                float cr = MathF.Abs(capsule.radius) * MathF.Max(scale.X, scale.Z);
                shape = NavShape.Circle(center, cr, MathF.Max(MathF.Abs(capsule.height) * scale.Y, 2 * cr));
                return true;
        }
        // Anything else stands in by the box around it, from its own sizes when it is not in the world.
        var b = c.bounds;
        if (b.size == Vector3.Zero) b = LocalBounds(c, center, scale, rot);
        shape = NavShape.Box(b.center, b.size);
        return b.size != Vector3.Zero;
    }

    static Bounds LocalBounds(Collider c, Vector3 center, Vector3 scale, Quaternion rot)
    {
        Vector3 half = c switch
        {
            BoxCollider box => Vector3.Abs(box.size) * scale * 0.5f,
            CapsuleCollider cap => Capsule(cap, scale),
            _ => Vector3.Zero,
        };
        // The box around the turned box.
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(center, e * 2);

        static Vector3 Capsule(CapsuleCollider cap, Vector3 s)
        {
            float r = MathF.Abs(cap.radius), h = MathF.Max(MathF.Abs(cap.height) * 0.5f, r);
            var v = cap.direction switch { 0 => new Vector3(h, r, r), 2 => new Vector3(r, r, h), _ => new Vector3(r, h, r) };
            return v * s;
        }
    }
}
