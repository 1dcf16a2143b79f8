using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using static Fray.Engine.JitterMath;

namespace Fray.Engine;

/// <summary>
/// A ragdoll joint between this object's rigid body and <see cref="connectedBody"/> (its parent bone):
/// a ball socket at <see cref="anchor"/>, a swing cone around the twist axis and a twist limit about it.
/// The two bodies do not collide with each other. Limits are taken relative to the pose the bodies
/// have when the joint first connects.
/// </summary>
public sealed class CharacterJoint : Component
{
    [Authored] Rigidbody _connectedBody;
    [Authored] Vector3 _anchor;
    [Authored] Vector3 _axis = Vector3.UnitX;
    [Authored] float _lowTwistLimit = -20f, _highTwistLimit = 70f, _swingLimit = 40f;
    [Authored] bool _enableCollision;

    /// <summary>The parent bone's body; none joins this body to the world.</summary>
    public Rigidbody connectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            Disconnect();
            _connectedBody?.joints.Remove(this);
            _connectedBody = value;
            Reconnect();
        }
    }

    /// <summary>The socket, in this object's local space.</summary>
    public Vector3 anchor { get => _anchor; set { _anchor = value; Reconnect(); } }
    /// <summary>The twist axis, in this object's local space.</summary>
    public Vector3 axis { get => _axis; set { _axis = value; Reconnect(); } }
    /// <summary>Twist limits about <see cref="axis"/> in degrees.</summary>
    public float lowTwistLimit { get => _lowTwistLimit; set { _lowTwistLimit = value; Reconnect(); } }
    public float highTwistLimit { get => _highTwistLimit; set { _highTwistLimit = value; Reconnect(); } }
    /// <summary>The swing cone's half angle in degrees.</summary>
    public float swingLimit { get => _swingLimit; set { _swingLimit = value; Reconnect(); } }
    /// <summary>Whether the two jointed bodies still collide with each other.</summary>
    public bool enableCollision { get => _enableCollision; set { if (_enableCollision == value) return; Disconnect(); _enableCollision = value; Connect(); } }

    /// <summary>A changed setting takes the bodies' current poses as the new rest pose.</summary>
    void Reconnect()
    {
        bool was = connected;
        Disconnect();
        restTaken = false;
        if (was || awoken) Connect();
    }

    Rigidbody own, other;
    BallSocket socket;
    ConeLimit cone;
    TwistAngle twist;
    // The rest frame as seen from the connected body. Authored, so that a copy (a ragdoll made from a
    // posed model) keeps the rest its original took instead of taking its own pose at connection.
    [Authored] bool restTaken;
    [Authored] Vector3 anchorOnOther, axisOnOther;

    public bool connected => socket != null && !prepared;

    /// <summary>The three constraints were made ahead between the two bodies made ahead, switched off (see <see cref="Prepare"/>).</summary>
    bool prepared;

    /// <summary>
    /// Makes the joint's constraints ahead, switched off, between its body's and its connected body's Jitter
    /// bodies made ahead (<see cref="Rigidbody.Prepare"/>), for a joint that waits switched off: a ragdoll's,
    /// connected at death, then takes them with its rest frame and makes none. Nothing of the rest frame is
    /// decided here.
    /// </summary>
    public void Prepare()
    {
        if (socket != null || destroyed || sceneObject == null || sceneObject.isTemplate || scene == null) return;
        var body = GetComponent<Rigidbody>();
        if (body == null || body == _connectedBody) return;
        body.Prepare();
        var b2 = body.parkedBody;
        if (b2 == null) return;
        var world = scene.physics;
        RigidBody b1;
        if (_connectedBody == null) b1 = world.world.NullBody;
        else
        {
            _connectedBody.Prepare();
            b1 = _connectedBody.parkedBody;
            if (b1 == null) return;
        }
        socket = world.world.CreateConstraint<BallSocket>(b1, b2);
        cone = world.world.CreateConstraint<ConeLimit>(b1, b2);
        twist = world.world.CreateConstraint<TwistAngle>(b1, b2);
        socket.IsEnabled = cone.IsEnabled = twist.IsEnabled = false;
        prepared = true;
        world.preparedJoints++;
    }

    /// <summary>
    /// Fixes the rest frame: the socket and the cone's centre axis in the connected body's local space.
    /// A centre axis tilted away from this body's own axis makes a joint that bends one way (a knee, an
    /// elbow): the cone then holds the limb between straight and bent. Takes effect at the next connection.
    /// </summary>
    public void SetRestFrame(Vector3 anchorOnConnected, Vector3 axisOnConnected)
    {
        if (axisOnConnected.LengthSquared() < 1e-12f) { EngineLog.Error($"Character joint on {name}: the rest axis must not be zero."); return; }
        anchorOnOther = anchorOnConnected;
        axisOnOther = Vector3.Normalize(axisOnConnected);
        restTaken = true;
    }

    /// <summary>The cone's centre axis in world space (where the rest frame puts it on the connected body).</summary>
    public Vector3 connectedWorldAxis => other != null && other.body != null
        ? Vector3.Transform(axisOnOther, N(other.body.Orientation))
        : Vector3.Transform(axis, transform.rotation);

    /// <summary>The socket's world position on this body and on the connected one; they part only as far as the solver lets them.</summary>
    public Vector3 worldAnchor => transform.TransformPoint(anchor);
    public Vector3 connectedWorldAnchor => other != null && other.body != null
        ? N(other.body.Position) + Vector3.Transform(anchorOnOther, N(other.body.Orientation))
        : worldAnchor;

    public override void OnEnable() => Connect();
    public override void OnDisable() => Disconnect();
    public override void OnDestroy() { Disconnect(); _connectedBody?.joints.Remove(this); }
    /// <summary>A joint that never woke still lets go of the constraints made for it ahead.</summary>
    internal override void TornDown() { if (prepared) Disconnect(); }

    internal void Connect()
    {
        if (connected || destroyed || sceneObject == null || !sceneObject.activeInHierarchy || sceneObject.isTemplate) return;
        own = GetComponent<Rigidbody>();
        if (own == null) { EngineLog.Error($"Character joint on {name} needs a rigid body on the same object."); return; }
        if (connectedBody == own) { EngineLog.Error($"Character joint on {name} is connected to its own body."); return; }
        var b2 = own.EnsureBody();
        if (b2 == null) return;
        if (connectedBody != null && !connectedBody.destroyed && !connectedBody.joints.Contains(this)) connectedBody.joints.Add(this);
        var world = scene.physics;
        var b1 = connectedBody == null ? world.world.NullBody : connectedBody.EnsureBody();
        if (b1 == null) return; // the parent bone is not in the world yet; it connects us when it arrives
        other = connectedBody;

        var worldAnchorNow = transform.TransformPoint(anchor);
        var worldAxis = Vector3.Normalize(Vector3.Transform(axis.LengthSquared() > 1e-12f ? axis : Vector3.UnitX, transform.rotation));
        var p1 = N(b1.Position); var q1 = N(b1.Orientation);
        if (!restTaken)
        {
            var inv = Quaternion.Inverse(q1);
            anchorOnOther = Vector3.Transform(worldAnchorNow - p1, inv);
            axisOnOther = Vector3.Transform(worldAxis, inv);
            restTaken = true;
        }
        var anchor1 = p1 + Vector3.Transform(anchorOnOther, q1);
        var axis1 = Vector3.Transform(axisOnOther, q1);

        if (prepared)
        {
            // The constraints made ahead serve while they join the same two bodies; otherwise they go.
            prepared = false;
            world.preparedJoints--;
            if (socket.Handle.IsZero || cone.Handle.IsZero || twist.Handle.IsZero || socket.Body1 != b1 || socket.Body2 != b2)
            {
                TryRemove(world, socket);
                TryRemove(world, cone);
                TryRemove(world, twist);
                socket = null; cone = null; twist = null;
            }
            else socket.IsEnabled = cone.IsEnabled = twist.IsEnabled = true;
        }
        socket ??= world.world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(J(worldAnchorNow));
        socket.Anchor1 = J(anchor1);
        cone ??= world.world.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(J(axis1), J(worldAxis), AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 180f)));
        twist ??= world.world.CreateConstraint<TwistAngle>(b1, b2);
        float lo = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -180f, 180f), hi = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -180f, 180f);
        twist.Initialize(J(axis1), J(worldAxis), AngularLimit.FromDegree(lo, hi));
        if (other != null && !enableCollision) world.IgnorePair(own, other, true);
    }

    internal void Disconnect()
    {
        if (socket == null) return;
        var world = scene?.physics ?? own?.world;
        if (prepared)
        {
            prepared = false;
            if (world != null) world.preparedJoints--;
        }
        TryRemove(world, socket);
        TryRemove(world, cone);
        TryRemove(world, twist);
        if (other != null && !enableCollision && world != null) world.IgnorePair(own, other, false);
        socket = null; cone = null; twist = null; other = null;
    }

    internal void Forget() { socket = null; cone = null; twist = null; other = null; prepared = false; }

    static void TryRemove(PhysicsWorld world, Constraint c)
    {
        if (c == null || c.Handle.IsZero || world == null || world.world.IsDisposed) return;
        try { world.world.Remove(c); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
