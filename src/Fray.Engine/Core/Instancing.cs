using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Fray.Engine;

public sealed partial class Scene
{
    /// <summary>
    /// Copies a template (a scene object, or the object of a component or transform) under
    /// <paramref name="parent"/>; returns the copy of what was given. Awake and OnEnable run on the
    /// copy's active components during the call, Start before its first frame.
    /// </summary>
    public T Instantiate<T>(T original, Transform parent = null, bool keepWorld = false) where T : class
        => Copy(original, parent, keepWorld, null);

    /// <summary>
    /// A copy placed at a world pose under <paramref name="parent"/> before it comes alive: its bodies join
    /// the physics where it stands (a thousand fighters made at the template's spot and moved off after
    /// would each have been paired with all the others in the broad phase first).
    /// </summary>
    public T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null) where T : class
        => Copy(original, parent, false, (position, rotation));

    T Copy<T>(T original, Transform parent, bool keepWorld, (System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)? at) where T : class
    {
        if (original == null) return null;
        SceneObject source = original switch
        {
            SceneObject o => o,
            Component c => c.sceneObject,
            Transform t => t.sceneObject,
            _ => throw new ArgumentException("Only scene objects, components and transforms can be instanced", nameof(original)),
        };
        if (source == null || source.destroyed) return null;

        var map = Take(ref spareMap);
        var copy = CloneTree(source, map);
        var records = Take(ref spareRecords);
        foreach (var pair in map)
            if (pair.Key is Component from) Copier.CopyAuthored(from, (Component)pair.Value, map, records);
        var result = original switch
        {
            SceneObject => copy as T,
            Component c => map[c] as T,
            _ => copy.transform as T,
        };
        Give(ref spareMap, map);
        Give(ref spareRecords, records);

        // Place the copy, then bring it to life.
        var ct = copy.transform;
        var (position, rotation) = at ?? (source.transform.position, source.transform.rotation);
        if (parent != null)
        {
            if (keepWorld || at != null)
            {
                ct.localPosition = parent.InverseTransformPoint(position);
                ct.localRotation = System.Numerics.Quaternion.Inverse(parent.rotation) * rotation;
            }
            ct.AttachRaw(parent);
        }
        else
        {
            ct.localPosition = position;
            ct.localRotation = rotation;
            AddRoot(ct);
        }
        if (copy.activeInHierarchy) ActivateTree(copy);
        return result;
    }

    // What was copied to what, kept between copies so that a fighter's copy makes no tables; a copy made
    // while one is being assembled takes tables of its own, and a table grown by a whole battlefield goes.
    [ThreadStatic] static Dictionary<object, object> spareMap, spareRecords;
    const int SpareEntries = 4096;

    static Dictionary<object, object> Take(ref Dictionary<object, object> spare)
    {
        var table = spare ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        spare = null;
        return table;
    }

    static void Give(ref Dictionary<object, object> spare, Dictionary<object, object> table)
    {
        if (table.Count > SpareEntries) return;
        table.Clear();
        spare = table;
    }

    SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.name, this, false) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) o.SetActiveRaw(false);
        map[src] = o;
        map[src.transform] = o.transform;
        var st = src.transform;
        o.transform.localPosition = st.localPosition;
        o.transform.localRotation = st.localRotation;
        o.transform.localScale = st.localScale;
        // The lists take their final size at once: no array grown and thrown away, none larger than it needs.
        if (src.components.Count > 0) o.components.Capacity = src.components.Count;
        if (st.childCount > 0) o.transform.childList.Capacity = st.childCount;
        foreach (var c in src.components)
        {
            if (c.isDestroyed) continue;
            var nc = (Component)Copier.New(c.GetType());
            o.Attach(nc);
            map[c] = nc;
        }
        foreach (var k in st.childList)
        {
            if (k.sceneObject.destroyed) continue;
            var kc = CloneTree(k.sceneObject, map);
            kc.transform.AttachRaw(o.transform);
        }
        return o;
    }
}

/// <summary>
/// Copies the authored fields of a component onto its fresh copy: public fields and [Authored] ones.
/// References inside the copied hierarchy are remapped, those outside it kept; plain [Serializable]
/// records, arrays and lists are copied deeply by the same rules; delegates are never copied.
/// Each type's fields are copied by a method made for it once: a field that holds no reference (a
/// number, a vector, a colour) is assigned as it is, unboxed, and only the others take the general way.
/// </summary>
internal static class Copier
{
    delegate void FieldsCopy(object from, object to, Dictionary<object, object> map, Dictionary<object, object> records);

    static readonly ConcurrentDictionary<Type, FieldsCopy> plans = new();
    static readonly ConcurrentDictionary<Type, bool> recordTypes = new();
    static readonly MethodInfo copyValue = typeof(Copier).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic);

    public static object New(Type t)
    {
        try { return Activator.CreateInstance(t, true); }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(t); }
    }

    static FieldsCopy Plan(Type t) => plans.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(object) && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) fields.Add(f);
            }
        }
        return Compile(type, fields);
    });

    /// <summary>A method copying <paramref name="fields"/> of a <paramref name="type"/> (a class) from one instance to another.</summary>
    static FieldsCopy Compile(Type type, List<FieldInfo> fields)
    {
        var method = new DynamicMethod("Copy" + type.Name, null,
            new[] { typeof(object), typeof(object), typeof(Dictionary<object, object>), typeof(Dictionary<object, object>) }, typeof(Copier).Module, true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, to);
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            if (!CopiedAsIs(ft))
            {
                if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Call, copyValue);
                il.Emit(ft.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldsCopy>();
    }

    /// <summary>Whether a field of this declared type copies as the same value: a string, or a value holding no reference.</summary>
    static bool CopiedAsIs(Type t) => t == typeof(string) || t.IsValueType && !HoldsReferences(t);

    static bool HoldsReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (!t.IsValueType) return true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HoldsReferences(f.FieldType)) return true;
        return false;
    }

    public static void CopyAuthored(Component from, Component to, Dictionary<object, object> map, Dictionary<object, object> records)
        => Plan(from.GetType())(from, to, map, records);

    static bool IsRecord(Type t) => recordTypes.GetOrAdd(t, static t =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && t != typeof(string)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

    static object CopyValue(object v, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Component or Transform:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (records.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var et = t.GetElementType();
            if (et.IsPrimitive || et.IsEnum) { var c = (Array)arr.Clone(); records[v] = c; return c; }
            var na = Array.CreateInstance(et, arr.Length);
            records[v] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map, records), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count);
            records[v] = nl;
            foreach (var item in src) nl.Add(CopyValue(item, map, records));
            return nl;
        }
        if (IsRecord(t))
        {
            if (t.IsValueType)
            {
                object boxed = v; // a copy already; fix its references
                object result = RuntimeHelpers.GetUninitializedObject(t);
                CopyAllFields(boxed, result, map, records);
                return result;
            }
            var copy = New(t);
            records[v] = copy;
            Plan(t)(v, copy, map, records);
            return copy;
        }
        return v; // shared: meshes, clips, curves and other content data
    }

    static void CopyAllFields(object from, object to, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        foreach (var f in from.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(to, CopyValue(f.GetValue(from), map, records));
    }
}
