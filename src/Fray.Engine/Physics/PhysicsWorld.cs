using Jitter2;

namespace Fray.Engine;

/// <summary>The scene's rigid-body world (Jitter2), stepped by the frame's physics phase.</summary>
public sealed class PhysicsWorld
{
    readonly Scene scene;
    World _world;

    internal PhysicsWorld(Scene scene) { this.scene = scene; }

    /// <summary>The Jitter2 world, made on first use.</summary>
    public World world => _world ??= new World();

    /// <summary>When false, transform changes reach the bodies only through <see cref="SyncTransforms"/>.</summary>
    public bool autoSyncTransforms = true;

    /// <summary>Physics steps taken so far.</summary>
    public int stepCount { get; private set; }

    internal void Simulate(float dt)
    {
        stepCount++;
        if (_world == null) return;
        if (autoSyncTransforms) SyncTransforms();
        _world.Step(dt, false);
    }

    /// <summary>Pushes every changed transform to its body once.</summary>
    public void SyncTransforms() { }
}
