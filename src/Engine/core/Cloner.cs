/*
 * Copies a tree of game objects in four passes whose order matters. CloneTree builds the whole new
 * hierarchy with components not yet attached, recording old-to-new pairs in a map. Only then are
 * fields copied, since a component may refer to an object met later in the walk. Attachment
 * follows, then OnCloned. Fields are found by reflection, and Remap decides whether each value is
 * redirected, rebuilt or shared.
 */
using System.Collections;
using System.Reflection;

namespace MonsterTruck.Engine.Core;

/// <summary>Fields with this mark are runtime state and are not copied into clones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute
{
}

/// <summary>
/// A field value holding scene references of its own (a button's bound methods): a clone gets
/// the copy this returns, with references inside the copied tree remapped.
/// </summary>
public interface ICloneRemappable
{
    /// <summary>
    /// The result is written straight into the clone's field, so it must fit that field's type. The
    /// remap function returns an object outside the tree unchanged and throws on null, so empty
    /// references must be skipped before calling it.
    /// </summary>
    object CloneRemapped(Func<EngineObject, EngineObject> remap);
}

/// <summary>
/// Deep copy of an object tree: objects, components and their field values. References to
/// objects or components inside the copied tree point to the copy; references outside it
/// (and assets such as meshes and materials) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    public static (GameObject clone, Dictionary<EngineObject, EngineObject> map) Clone(GameObject source, GameHost host)
    {
        // Keys are matched by identity, whatever equality the objects define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneTree(source, null, map, pairs);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        foreach (var (src, dst) in pairs)
        {
            dst.gameObject.Attach(dst);
        }
        // Runs once all components are attached, so a hook can reach any other part of the clone.
        foreach (var (src, dst) in pairs) dst.OnCloned(src);
        return (root, map);
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.name)
        {
            tag = src.tag,
            layer = src.layer,
            hidden = src.hidden,
        };
        if (!src.activeSelf) go.SetActive(false);
        map[src] = go;
        map[src.transform] = go.transform;
        // The root has no parent here and takes the source's local pose, not its world pose.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so references to it keep pointing at the
            // original.
            if (c is Transform || c.IsDestroyed) continue;
            // The constructor runs field initialisers, and fields left out of copying keep those
            // values: a cloned AudioSource starts with no voice but takes over its source's
            // volume.
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType()} needs a parameterless constructor to be cloned"));
            // Set by hand because the attach pass finds the object through this reference.
            copy.gameObjectRef = go;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
            CloneTree(child.gameObject, go.transform, map, pairs);
        return go;
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up the base types because reflection does not list a base class's private
            // fields on the derived type. Stopping at the engine bases keeps lifecycle flags such
            // as awoken from being copied.
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly && fi.FieldType.IsValueType) { list.Add(fi); continue; }
                    if (fi.IsDefined(typeof(NoCloneAttribute), false) || fi.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    list.Add(fi);
                }
            }
            f = list.ToArray();
            FieldsByType[type] = f;
            return f;
        }
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        // The flag lives in Behaviour, which the field walk leaves out. The clone is not yet
        // awoken, so the setter stores the value without calling OnEnable or OnDisable.
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
        foreach (var f in Fields(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case ICloneRemappable r:
                return r.CloneRemapped(o => map.TryGetValue(o, out var m) ? m : o);
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr when IsObjectCollection(arr.GetType().GetElementType()!):
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                    return copy;
                }
            // Rebuilt item by item, nulls included, so order and indices hold.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                  && IsObjectCollection(value.GetType().GetGenericArguments()[0]):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            // A shallow copy: the clone gets its own slots, but reference elements are shared.
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
                return arr.Clone();
            case Array arr:
                return arr.Clone();
            // Plain values are copied by assignment; other reference types, a List<float> for
            // example, are shared by source and clone.
            default:
                return value;
        }
    }

    private static bool IsObjectCollection(Type elementType) => typeof(EngineObject).IsAssignableFrom(elementType);
}
