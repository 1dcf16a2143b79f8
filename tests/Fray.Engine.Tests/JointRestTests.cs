/*
 * Checks that a CharacterJoint's rest frame survives copying, whether the joint took it from the
 * pose it was built in or was given it through SetRestFrame. Both tests build the two-part limb of
 * Arm in a HeadlessHost, copy its root with Instantiate, find the copy's joint through the child
 * named "lower" and compare its connectedWorldAxis with the expected direction.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class JointRestTests
{
    /// <summary>
    /// The upper body is kinematic, so the simulation does not move the side the joint hangs from.
    /// The lower body sits 0.3 below it, and the joint's axis points down along the limb.
    /// </summary>
    static (SceneObject root, CharacterJoint joint) Arm(Scene scene)
    {
        var root = new SceneObject("upper");
        var upper = root.AddComponent<Rigidbody>();
        upper.isKinematic = true;
        root.AddComponent<SphereCollider>().radius = 0.1f;
        var lower = new SceneObject("lower", root.transform);
        lower.transform.localPosition = new Vector3(0, -0.3f, 0);
        lower.AddComponent<Rigidbody>();
        lower.AddComponent<CapsuleCollider>().radius = 0.05f;
        var j = lower.AddComponent<CharacterJoint>();
        j.connectedBody = upper;
        j.axis = -Vector3.UnitY;
        return (root, j);
    }

    [Fact]
    public void A_copy_of_a_posed_model_keeps_the_rest_frame_its_original_took()
    {
        using var host = new HeadlessHost();
        var (root, joint) = Arm(host.scene);
        Assert.True(joint.connected);
        // Read before the elbow bends: a copy that took a new rest from the 60 degree pose would
        // show another axis and fail the comparison.
        var rest = joint.connectedWorldAxis;
        // bend the elbow, then copy: the copy's cone stays centred where the original's rest put it
        joint.transform.localRotation = MathX.Euler(-60, 0, 0);
        var copy = host.scene.Instantiate(root);
        var copyJoint = copy.transform.Find("lower").sceneObject.GetComponent<CharacterJoint>();
        Assert.True(copyJoint.connected);
        Assert.True(Vector3.Distance(rest, copyJoint.connectedWorldAxis) < 1e-4f, $"{rest} != {copyJoint.connectedWorldAxis}");
    }

    [Fact]
    public void A_rest_frame_set_by_hand_centres_the_cone_where_it_says()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("t", host.scene.templates.transform);
        var (root, joint) = Arm(host.scene);
        root.transform.SetParent(template.transform, false);
        var bent = Vector3.Normalize(new Vector3(0, -1, 1));
        joint.SetRestFrame(new Vector3(0, -0.3f, 0), bent);
        var copy = host.scene.Instantiate(root);
        var copyJoint = copy.transform.Find("lower").sceneObject.GetComponent<CharacterJoint>();
        Assert.True(Vector3.Distance(bent, copyJoint.connectedWorldAxis) < 1e-4f);
        // The handler is attached after the copy is made, so messages from the setup are not
        // counted. A zero axis has no direction to normalise, and the call must log exactly once.
        var logged = new List<string>();
        EngineLog.logMessageReceivedThreaded += (m, s, t) => logged.Add(m);
        copyJoint.SetRestFrame(Vector3.Zero, Vector3.Zero);
        Assert.Single(logged);
    }
}
