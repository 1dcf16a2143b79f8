namespace Fray.Engine;

/// <summary>
/// A sphere around a body whose parts move together (a fighter with its clothes and weapons, alive or
/// fallen), on the bone it is centred on. The renderer looks at the sphere once a frame: while the
/// camera does not see it, none of the parts that name it (<see cref="MeshRenderer.cullSphere"/>) is
/// looked at one by one.
/// </summary>
public sealed class CullSphere : Component
{
    /// <summary>Reaches every part the body may hold out, from the bone's position.</summary>
    public float radius = 2f;

    /// <summary>The frame the renderer last looked at the sphere, and whether the camera saw it then.</summary>
    [NonSerialized] public int lookedAt = -1;
    [NonSerialized] public bool seen;
    /// <summary>How many pixels the sphere's radius covered on the screen then.</summary>
    [NonSerialized] public float pixels;
}
