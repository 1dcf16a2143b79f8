namespace Fray.Engine;

/// <summary>A shape attached to the nearest rigid body up its parents, or static.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>A solid contact reported to OnCollisionEnter.</summary>
public sealed class Collision
{
    public Collider collider;
}

/// <summary>A body moved by the physics world.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
}
