using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The ragdoll handling of a fighter's model, in the order a fighter's start-up and death use it:
/// copy the live model under the inactive ragdoll location, strip the live model of its physics,
/// and at death copy the live pose onto the ragdoll before it is switched on.
/// </summary>
public static class RagdollKit
{
    /// <summary>
    /// Instances <paramref name="model"/> under <paramref name="location"/> as the ragdoll copy; its animator
    /// is switched off. The copy is switched on itself and joins the physics when its location does.
    /// </summary>
    public static SceneObject MakeCopy(SceneObject model, Transform location)
    {
        if (model == null || model.destroyed || location == null) return null;
        var copy = model.scene.Instantiate(model, location);
        copy.SetActive(true);
        var animator = copy.GetComponent<Animator>();
        if (animator != null) animator.enabled = false;
        return copy;
    }

    /// <summary>
    /// Takes the physics off the live model and switches it on. A template's live model waits switched off,
    /// so that a new fighter's bones make no bodies before its start-up has copied them as the ragdoll and
    /// taken them away. Depth first below the model: an inactive object is skipped with its subtree (weapon
    /// trigger volumes and dropped-item copies stay whole); elsewhere joints, rigid bodies and colliders go.
    /// </summary>
    public static void Strip(Transform model)
    {
        if (model == null || model.sceneObject.destroyed) return;
        StripNode(model);
        model.sceneObject.SetActive(true);
    }

    static void StripNode(Transform node)
    {
        DestroyOn<CharacterJoint>(node.sceneObject);
        DestroyOn<Rigidbody>(node.sceneObject);
        DestroyOn<Collider>(node.sceneObject);
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.sceneObject.destroyed && child.sceneObject.activeSelf) StripNode(child);
        }
    }

    /// <summary>Destroys the components of type <typeparamref name="T"/> on <paramref name="o"/> in their order, making no array.</summary>
    static void DestroyOn<T>(SceneObject o) where T : Component
    {
        var components = o.allComponents;
        for (int i = 0; i < components.Count;)
        {
            var c = components[i];
            if (c is T && !c.destroyed) o.scene.DestroyImmediate(c); // it leaves the list
            else i++;
        }
    }

    /// <summary>
    /// Takes the physics off a ragdoll that has come to rest, keeping every transform where it lies:
    /// joints first, then colliders, then bodies, so that no collider falls back on a body about to go.
    /// </summary>
    public static void Release(Transform root)
    {
        if (root == null || root.sceneObject.destroyed) return;
        DestroyAll(root.sceneObject, joints ??= new());
        DestroyAll(root.sceneObject, colliders ??= new());
        DestroyAll(root.sceneObject, bodies ??= new());
    }

    // Kept between corpses, one set a thread, so that laying one to rest makes no arrays.
    [ThreadStatic] static List<CharacterJoint> joints;
    [ThreadStatic] static List<Collider> colliders;
    [ThreadStatic] static List<Rigidbody> bodies;

    static void DestroyAll<T>(SceneObject root, List<T> found) where T : Component
    {
        root.GetComponentsInChildren(found, true);
        foreach (var c in found) root.scene.DestroyImmediate(c);
        found.Clear();
    }

    /// <summary>Copies the pose of <paramref name="origin"/> onto <paramref name="next"/>: world placement and local scale, children matched by index.</summary>
    public static void Sync(Transform origin, Transform next)
    {
        if (origin == null || next == null) return;
        next.SetPositionAndRotation(origin.position, origin.rotation);
        next.localScale = origin.localScale;
        for (int i = 0; i < origin.childCount && i < next.childCount; i++) Sync(origin.GetChild(i), next.GetChild(i));
    }
}
