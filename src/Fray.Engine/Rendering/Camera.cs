using System.Numerics;

namespace Fray.Engine;

/// <summary>A half-line: where it starts and the (unit) direction it goes.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>
/// A perspective camera looking along its transform's forward (+z) with its up (+y). The enabled camera
/// with the highest depth draws the scene. Screen points are pixels with the origin bottom-left, y up.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;

    int IRegistered.registrySlot { get; set; } = -1;
    static long nextOrder;
    internal long order;

    /// <summary>The camera that draws the current scene, or null.</summary>
    public static Camera main => Scene.current?.rendering.mainCamera;

    /// <summary>The screen this camera draws to, in pixels (the host keeps it current).</summary>
    public Vector2 screenSize
    {
        get
        {
            var s = scene?.input.screenSize ?? new Vector2(1920, 1080);
            return new Vector2(MathF.Max(1, s.X), MathF.Max(1, s.Y));
        }
    }

    public int pixelWidth => (int)screenSize.X;
    public int pixelHeight => (int)screenSize.Y;
    public float aspect { get { var s = screenSize; return s.X / s.Y; } }

    public override void OnEnable()
    {
        order = Interlocked.Increment(ref nextOrder);
        scene?.rendering.cameras.Add(this);
    }

    public override void OnDisable() => scene?.rendering.cameras.Remove(this);

    float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * MathX.Deg2Rad);

    /// <summary>
    /// Screen pixels (origin bottom-left) of a world point; z is its distance in front of the camera
    /// along the view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        var s = screenSize;
        float z = local.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float halfH = s.Y * 0.5f, t = TanHalfFov;
        float x = s.X * 0.5f + local.X / (w * t) * halfH;
        float y = halfH + local.Y / (w * t) * halfH;
        return new Vector3(x, y, z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = screenSize;
        float halfH = s.Y * 0.5f, t = TanHalfFov;
        var local = new Vector3((screen.X - s.X * 0.5f) / halfH * t, (screen.Y - halfH) / halfH * t, 1f);
        var rot = transform.rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = transform.position + Vector3.Transform(local * nearClipPlane, rot);
        return new Ray(origin, dir);
    }

    /// <summary>The world point at a screen point and a distance in front of the camera (z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = screenSize;
        float halfH = s.Y * 0.5f, t = TanHalfFov;
        var local = new Vector3((screen.X - s.X * 0.5f) / halfH * t * screen.Z, (screen.Y - halfH) / halfH * t * screen.Z, screen.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }
}
