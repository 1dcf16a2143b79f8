using System.Numerics;
using Fray.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Fray.Engine.JitterMath;

namespace Fray.Bench;

/// <summary>
/// A bare Jitter2 world holding a copy of a scene's bodies as they are now: the same solid shapes,
/// poses, velocities, masses, sleep states and ragdoll joints, filtered only by the layer matrix (pairs
/// it rules out are not filed in the broad phase, as in the game's world) and the jointed pairs, with
/// none of the scene's work around the step (no triggers, no contact records, no transform traffic).
/// Stepping it gives the physics cost the game's own frame is measured against.
/// </summary>
public sealed class BareCopy : IDisposable
{
    readonly World world = new();

    sealed class CopyShape(RigidBodyShape inner, in JVector translation, in JMatrix rotation, int layer, Rigidbody origin)
        : TransformedShape(inner, translation, rotation)
    {
        public readonly int layer = layer;
        public readonly Rigidbody origin = origin;
    }

    sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not CopyShape a || proxyB is not CopyShape b) return true;
            if (!physics.LayersCollide(a.layer, b.layer)) return false;
            return a.origin == null || b.origin == null || !physics.PairIgnored(a.origin, b.origin);
        }
    }

    public BareCopy(PhysicsWorld physics)
    {
        world.SolverIterations = (8, 4);
        world.BroadPhaseFilter = new LayerFilter(physics);
        // Pairs whose layers never collide are not filed at all, as the game's world does it.
        world.DynamicTree.Filter = (a, b) => World.DefaultDynamicTreeFilter(a, b)
            && (a is not CopyShape x || b is not CopyShape y || physics.LayersCollide(x.layer, y.layer));
        var made = new Dictionary<RigidBody, RigidBody>();
        foreach (var source in physics.world.RigidBodies)
        {
            // Bodies made ahead for ragdolls still to fall sleep without shapes: nothing to copy.
            if (source == physics.world.NullBody || source.Tag == null && source.Shapes.Count == 0) continue;
            var copy = world.CreateRigidBody();
            var origin = source.Tag as Rigidbody;
            int solid = 0;
            foreach (var s in source.Shapes)
            {
                if (s is not ColliderShape cs || cs.collider.isTrigger) continue;
                copy.AddShape(new CopyShape(Inner(cs.OriginalShape), cs.Translation, cs.Transformation, cs.collider.sceneObject.layer, origin), MassInertiaUpdateMode.Preserve);
                solid++;
            }
            copy.Position = source.Position;
            copy.Orientation = source.Orientation;
            copy.MotionType = source.MotionType;
            copy.Friction = source.Friction;
            copy.Restitution = source.Restitution;
            copy.Damping = source.Damping;
            copy.AffectedByGravity = source.AffectedByGravity;
            copy.DeactivationThreshold = source.DeactivationThreshold;
            copy.EnableCcd = source.EnableCcd;
            if (source.MotionType == MotionType.Dynamic)
            {
                copy.SetMassInertia(source.InverseInertia, source.Mass == 0 ? 0 : 1f / source.Mass, true);
                copy.Velocity = source.Velocity;
                copy.AngularVelocity = source.AngularVelocity;
            }
            if (!source.IsActive) copy.SetActivationState(false);
            made[source] = copy;
        }
        // The ragdoll joints, made as the scene makes them, from the rest frames the scene's joints hold.
        foreach (var rb in physics.rigidbodies)
            foreach (var joint in rb.sceneObject.GetComponents<CharacterJoint>())
            {
                if (!joint.connected || rb.jitterBody == null || joint.connectedBody?.jitterBody == null) continue;
                var b1 = made[joint.connectedBody.jitterBody]; var b2 = made[rb.jitterBody];
                var worldAxis = Vector3.Normalize(Vector3.Transform(joint.axis, N(rb.jitterBody.Orientation)));
                var axis1 = joint.connectedWorldAxis;
                var socket = world.CreateConstraint<BallSocket>(b1, b2);
                socket.Initialize(J(joint.worldAnchor));
                socket.Anchor1 = J(joint.connectedWorldAnchor);
                world.CreateConstraint<ConeLimit>(b1, b2).Initialize(J(axis1), J(worldAxis), AngularLimit.FromDegree(0f, Math.Clamp(joint.swingLimit, 0f, 180f)));
                float lo = Math.Clamp(MathF.Min(joint.lowTwistLimit, joint.highTwistLimit), -180f, 180f), hi = Math.Clamp(MathF.Max(joint.lowTwistLimit, joint.highTwistLimit), -180f, 180f);
                world.CreateConstraint<TwistAngle>(b1, b2).Initialize(J(axis1), J(worldAxis), AngularLimit.FromDegree(lo, hi));
            }
    }

    static RigidBodyShape Inner(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException("no copy for the shape " + s.GetType().Name),
    };

    /// <summary>Steps the copy <paramref name="steps"/> times, threaded as the scene chooses, and returns the mean milliseconds of the last ones.</summary>
    /// <summary>Proxies the broad phase re-filed in the timed steps of the last <see cref="MeanStep"/>.</summary>
    public long moved;

    public double MeanStep(int steps, float dt, int threadedFromAwakeBodies, int warmup = 3, double[] phases = null, double[] treePhases = null)
    {
        double total = 0; int timed = 0;
        moved = 0;
        for (int i = 0; i < steps + warmup; i++)
        {
            bool threaded = world.RigidBodies.ActiveCount >= threadedFromAwakeBodies;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            world.Step(dt, threaded);
            if (i < warmup) continue;
            total += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (phases != null)
            {
                var d = world.DebugTimings;
                for (int k = 0; k < d.Length && k < phases.Length; k++) phases[k] += d[k];
            }
            if (treePhases != null)
            {
                var d = world.DynamicTree.DebugTimings;
                for (int k = 0; k < d.Length && k < treePhases.Length; k++) treePhases[k] += d[k];
            }
            moved += world.DynamicTree.UpdatedProxyCount;
            timed++;
        }
        return total / timed;
    }

    public void Dispose() => world.Dispose();
}
