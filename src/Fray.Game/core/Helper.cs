using System.Numerics;
using System.Text;
using Fray.Engine;

namespace Fray.Game;

/// <summary>Stateless helpers on transforms, arrays and components.</summary>
public static class Helper
{
    /// <summary>Joins items with ", "; an absent item reads "null", an absent last item nothing.</summary>
    public static string ArrayString(params object[] items)
    {
        if (items == null || items.Length == 0) return "";
        var sb = new StringBuilder();
        for (int i = 0; i < items.Length - 1; i++)
        {
            sb.Append(items[i]?.ToString() ?? "null");
            sb.Append(", ");
        }
        sb.Append(items[^1]?.ToString() ?? "");
        return sb.ToString();
    }

    /// <summary>Finds a component of type T on a rigid body's scene object.</summary>
    public static bool GetComponent<T>(Rigidbody rigidbody, out T component) where T : class
    {
        if (!rigidbody.Exists()) { component = null; return false; }
        component = rigidbody.GetComponent<T>();
        return component != null;
    }

    /// <summary>The children of <paramref name="parent"/> as they are now, in order.</summary>
    public static Transform[] Children(Transform parent)
    {
        if (parent == null) return Array.Empty<Transform>();
        var all = new Transform[parent.childCount];
        for (int i = 0; i < all.Length; i++) all[i] = parent.GetChild(i);
        return all;
    }

    /// <summary>Destroys every child of <paramref name="parent"/> at once (a list about to be built again).</summary>
    public static void DestroyChildren(Transform parent)
    {
        foreach (var child in Children(parent)) child.sceneObject.scene?.DestroyImmediate(child.sceneObject);
    }

    public static bool IsEmpty<T>(T[] array) => array == null || array.Length == 0;

    /// <summary>Puts <paramref name="target"/> where <paramref name="origin"/> is in the world.</summary>
    public static void Sync(Transform origin, Transform target, bool syncScale)
    {
        target.SetPositionAndRotation(origin.position, origin.rotation);
        if (syncScale) target.localScale = origin.localScale;
    }

    public static void Reset(Transform target)
    {
        target.localPosition = Vector3.Zero;
        target.localRotation = Quaternion.Identity;
        target.localScale = Vector3.One;
    }

    /// <summary>Parent-before-children walk; a true answer stops the descent below that node only.</summary>
    public static void DeepSearch(Transform transform, Func<Transform, bool> act)
    {
        if (transform == null || act == null) return;
        if (act(transform)) return;
        for (int i = 0; i < transform.childCount; i++) DeepSearch(transform.GetChild(i), act);
    }
}
