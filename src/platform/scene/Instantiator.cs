using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace FinRush.Platform;

/// <summary>Marks data that instantiation shares between copies (meshes, materials, clips...).</summary>
public interface ISharedAsset { }

/// <summary>
/// Deep copy of node trees. Components are copied field by field; arrays, lists and
/// [Serializable] plain records are copied; references to nodes and components inside the
/// copied tree point to the copies; everything else (assets, outside objects) is shared.
/// Delegates are dropped: subscriptions belong to the original.
/// </summary>
public static class Instantiator
{
    sealed class TypeInfoCache
    {
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
    }

    static readonly Dictionary<Type, TypeInfoCache> cache = new();
    static readonly MethodInfo cloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node Copy(Node original) => Copy(original, out _);

    public static Node Copy(Node original, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyNodes(original, map);
        // Second pass: remap the copied components' fields now that every copy exists.
        var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var kv in map)
            if (kv.Value is Component c) FixFields(c, map, visited);
        return root;
    }

    static Node CopyNodes(Node n, Dictionary<object, object> map)
    {
        var copy = n.CloneShallow();
        map[n] = copy;
        foreach (var c in n._components)
        {
            if (c.destroyed) continue;
            var cc = (Component)cloneMethod.Invoke(c, null)!;
            cc.ResetCopiedState();
            copy.AddComponentRaw(cc);
            map[c] = cc;
        }
        foreach (var ch in n._children)
        {
            if (ch.destroyed) continue;
            copy.AddChildRaw(CopyNodes(ch, map));
        }
        copy.RefreshActive();
        return copy;
    }

    static void FixFields(object target, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            var nv = Remap(v, f.FieldType, map, visited);
            if (!ReferenceEquals(nv, v) || f.FieldType.IsValueType) f.SetValue(target, nv);
        }
    }

    static object? Remap(object v, Type declared, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        switch (v)
        {
            case string: return v;
            case Node or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate: return null;
            case ISharedAsset: return v;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsValueType)
        {
            // A struct holding references gets the same treatment as its owner's fields: the boxed
            // value is already a copy, so its fields are remapped in place.
            if (IsUnmanaged(t)) return v;
            FixFields(v, map, visited);
            return v;
        }
        if (visited.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = (Array)arr.Clone();
            visited[v] = copy;
            if (!IsPlainValue(et))
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(Remap(e, et, map, visited), i);
                }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t, ((ICollection)v).Count)!;
            visited[v] = list;
            var et = t.GetGenericArguments()[0];
            foreach (var e in (IList)v) list.Add(e == null ? null : Remap(e, et, map, visited));
            return list;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t.Namespace?.StartsWith("System") != true)
        {
            var copy = cloneMethod.Invoke(v, null)!;
            visited[v] = copy;
            FixFields(copy, map, visited);
            return copy;
        }
        return v;
    }

    static bool IsPlainValue(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || IsUnmanaged(t);

    static readonly Dictionary<Type, bool> unmanagedCache = new();
    static bool IsUnmanaged(Type t)
    {
        lock (unmanagedCache)
        {
            if (unmanagedCache.TryGetValue(t, out var r)) return r;
            r = t.IsValueType && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
            unmanagedCache[t] = r;
            return r;
        }
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info.Fields;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string)) continue;
                    if (ft.IsValueType && IsUnmanaged(ft)) continue;
                    if (f.IsInitOnly && ft.IsValueType) continue;
                    // The platform's own bookkeeping on components is reset, not copied.
                    if (cur == typeof(Component) || cur == typeof(Behaviour)) continue;
                    if (f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            cache[t] = new TypeInfoCache { Fields = arr };
            return arr;
        }
    }
}

/// <summary>A field instantiation leaves as the shallow copy has it (caches that are rebuilt on demand).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }
