/*
 * Copies a scene object tree in two passes that share one map from each source object, transform
 * and component to its copy. CloneStructure first builds the objects with fresh components and
 * fills the map, then CopyFields carries the field values over, with CloneValue looking references
 * up in the map. The second pass needs the finished map, because a field may point at an object
 * built later. Spawn then places the root and activates the copy last, once it is complete.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies a template (or a live object) with all its children and components. Field values are
/// copied by value; lists and arrays get containers of their own; references that point into the
/// copied hierarchy are re-pointed to the copy's own objects, references outside it are kept.
/// [NonSerialized] fields keep the fresh component's values. Running sequences and schedules are
/// not copied.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (template.destroyed) throw new InvalidOperationException($"Cannot copy '{template.Name}': it was destroyed.");
        // Keys compare by reference, so a component type that overrides Equals cannot make two
        // sources share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.Object.scene ?? World.TargetScene;
        var copy = CloneStructure(template, scene, parent, map);
        foreach (var pair in map)
            if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);
        // Replaces the local position and rotation copied for the root; its scale stays the
        // template's. Set before activation, so OnCreate and OnEnable already see the final
        // placement.
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        // During a scene build the creation pass runs the hooks instead, and an inactive copy
        // waits for its first activation.
        if (!World.Building && copy.ActiveInHierarchy) World.ActivateSubtree(copy);
        return copy;
    }

    private static SceneObject CloneStructure(SceneObject src, Scene? scene, Transform? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.Name, scene, parent)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        o.activeSelf = src.activeSelf;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.components)
        {
            // A skipped component gets no map entry either, so a copied reference to it still
            // points at the source's.
            if (c.destroyed) continue;
            // The parameterless constructor, public or not, runs here; the values it and the
            // initialisers set are what [NonSerialized] fields keep.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.obj = o;
            o.components.Add(nc);
            nc.OnAttached();
            map[c] = nc;
        }
        foreach (var ch in src.Transform.children) CloneStructure(ch.Object, scene, o.Transform, map);
        return o;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        dst.Enabled = src.Enabled; // not running yet, so no hooks
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), map, 0));
        if (dst is ICloneAware aware) aware.OnCloned(src, map);
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (fieldCache.TryGetValue(t, out var fs)) return fs;
        var list = new List<FieldInfo>();
        // GetFields omits private fields of base classes, hence the walk up with DeclaredOnly. It
        // stops at Component, so the engine's own state in that class is not gathered.
        for (var bt = t; bt != null && bt != typeof(Component) && bt != typeof(object); bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
        fs = list.ToArray();
        fieldCache[t] = fs;
        return fs;
    }

    internal static object? CloneValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v == null) return null;
        // Containers are not entered in the map, so a list that contains itself would recurse
        // without end; below 16 nested levels the value is shared instead.
        if (depth > 16) return v;
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is string || type.IsValueType) return v;
        if (v is SceneObject or Transform or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CloneValue(item, map, depth + 1));
            return copy;
        }
        if (v is Delegate d)
        {
            // A multicast delegate is rebuilt part by part in its order: with one handler on a
            // copied component and one on an outside object, the first is bound to the copy and
            // the second kept. Static handlers have no target and are kept too.
            Delegate? result = null;
            foreach (var part in d.GetInvocationList())
            {
                var target = part.Target;
                Delegate p = part;
                if (target != null && map.TryGetValue(target, out var nt))
                    p = Delegate.CreateDelegate(part.GetType(), nt, part.Method);
                result = Delegate.Combine(result, p);
            }
            return result;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsArray)
        {
            // No constructor runs, so each field has to be filled below; [NonSerialized] ones take
            // the source's value as it is, unlike those of a component.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            for (var bt = type; bt != null && bt != typeof(object); bt = bt.BaseType)
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, f.IsDefined(typeof(NonSerializedAttribute), false) ? f.GetValue(v) : CloneValue(f.GetValue(v), map, depth + 1));
            return copy;
        }
        return v; // shared assets: materials, clips, controller descriptions
    }
}

/// <summary>Engine components that keep state outside plain fields fix it up after a copy.</summary>
internal interface ICloneAware
{
    /// <summary>
    /// Runs right after this component's fields are set. The map is complete by then, but other
    /// components of the copy may still await their values.
    /// </summary>
    void OnCloned(Component source, Dictionary<object, object> map);
}
