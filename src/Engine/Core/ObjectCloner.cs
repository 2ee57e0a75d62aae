using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] serve only as markers for template copies here, not for
// formatter-based serialization.
#pragma warning disable SYSLIB0050

namespace Engine;

/// <summary>
/// Deep copy of a template tree. Every component is made with its parameterless constructor, then
/// its fields are copied: values, texts, assets and delegates as they are; references to objects
/// and components inside the copied tree are remapped to their copies (references outside stay);
/// arrays, lists and dictionaries are copied element by element; classes marked
/// <see cref="SerializableAttribute"/> are copied by value. Fields marked
/// <see cref="NonSerializedAttribute"/>, and fields of other class types, keep what the constructor gave.
/// </summary>
internal static class ObjectCloner
{
    private enum CopyKind { Plain, Reference, Collection, ByValue }

    private static readonly ConcurrentDictionary<Type, (FieldInfo field, CopyKind kind)[]> FieldCache = new();

    // Copies every copied field of one type from the first object to the second: emitted once per type, so
    // value fields are copied as they are instead of being boxed through reflection.
    private delegate void FieldCopier(object src, object dst, Dictionary<object, object> map);

    private static readonly ConcurrentDictionary<Type, FieldCopier> CopierCache = new();

    // The remap table and the list of copied components, reused by the clones of one thread (a scene
    // builds a few hundred cells from templates); each clone starts them empty.
    [ThreadStatic] private static Dictionary<object, object>? reusedMap;
    [ThreadStatic] private static List<(Component src, Component dst)>? reusedPairs;

    public static SceneObject Clone(SceneObject template, World world)
    {
        var map = reusedMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = reusedPairs ?? new List<(Component src, Component dst)>();
        // A clone inside a clone (a component's constructor copying a template) gets tables of its own.
        reusedMap = null;
        reusedPairs = null;
        try
        {
            var copy = CloneTree(template, world, map, pairs, template.CloneName);
            for (int i = 0; i < pairs.Count; i++) CopyFields(pairs[i].src, pairs[i].dst, map);
            return copy;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            reusedMap = map;
            reusedPairs = pairs;
        }
    }

    private static SceneObject CloneTree(SceneObject src, World world, Dictionary<object, object> map,
        List<(Component, Component)> pairs, string name)
    {
        var o = new SceneObject(name, src.Transform is RectTransform, world);
        if (!src.ActiveSelf) o.SetActive(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        pairs.Add((src.Transform, o.Transform));
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed) continue;
            Component dst;
            try
            {
                dst = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            }
            catch (MissingMethodException e)
            {
                throw new InvalidOperationException($"Cannot copy {c.GetType().Name} of '{src.Name}': it has no parameterless constructor", e);
            }
            map[c] = dst;
            pairs.Add((c, dst));
        }
        var ch = src.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = CloneTree(ch[i].SceneObject, world, map, pairs, ch[i].SceneObject.Name);
            child.Transform.SetParent(o.Transform, worldPositionStays: false);
        }
        // Components are attached after the fields are copied, so Awake sees a complete copy; the
        // open batch of the caller brings them to life once the whole tree is done.
        return o;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        CopierOf(src.GetType())(src, dst, map);
        if (dst is not Transform)
        {
            var owner = (SceneObject)map[src.owner!];
            owner.Attach(dst);
        }
    }

    private static object? CopyValue(object? value, CopyKind kind, Dictionary<object, object> map)
    {
        if (value is null) return null;
        switch (kind)
        {
            case CopyKind.Plain:
                return value;
            case CopyKind.Reference:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case CopyKind.Collection:
                return CopyCollection(value, map);
            default:
                return CopyByValue(value, map);
        }
    }

    private static object CopyCollection(object value, Dictionary<object, object> map)
    {
        var type = value.GetType();
        if (value is Array array)
        {
            var elementKind = Classify(type.GetElementType()!) ?? CopyKind.Plain;
            if (array.Rank > 1)
            {
                // A grid keeps its shape: copy element by element through every index.
                var lengths = new int[array.Rank];
                for (int d = 0; d < lengths.Length; d++) lengths[d] = array.GetLength(d);
                var grid = Array.CreateInstance(type.GetElementType()!, lengths);
                var index = new int[array.Rank];
                for (int n = 0; n < array.Length; n++)
                {
                    for (int d = array.Rank - 1, rest = n; d >= 0; d--)
                    {
                        index[d] = rest % lengths[d];
                        rest /= lengths[d];
                    }
                    grid.SetValue(CopyValue(array.GetValue(index), elementKind, map), index);
                }
                return grid;
            }
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementKind, map), i);
            return copy;
        }
        if (value is IDictionary dict)
        {
            var valueKind = Classify(type.GetGenericArguments()[1]) ?? CopyKind.Plain;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, valueKind, map);
            return copy;
        }
        var list = (IList)value;
        var kind = Classify(type.GetGenericArguments()[0]) ?? CopyKind.Plain;
        var listCopy = (IList)Activator.CreateInstance(type, list.Count)!;
        foreach (var item in list) listCopy.Add(CopyValue(item, kind, map));
        return listCopy;
    }

    private static object CopyByValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
        map[value] = copy;
        CopierOf(value.GetType())(value, copy, map);
        return copy;
    }

    private static FieldCopier CopierOf(Type type) => CopierCache.GetOrAdd(type, static t =>
        RuntimeFeature.IsDynamicCodeSupported ? EmitCopier(t, FieldsOf(t)) : ReflectionCopier(FieldsOf(t)));

    private static FieldCopier ReflectionCopier((FieldInfo field, CopyKind kind)[] fields) => (src, dst, map) =>
    {
        foreach (var (field, kind) in fields)
            field.SetValue(dst, CopyValue(field.GetValue(src), kind, map));
    };

    private static readonly MethodInfo CopyValueMethod =
        typeof(ObjectCloner).GetMethod(nameof(CopyValue), BindingFlags.NonPublic | BindingFlags.Static)!;

    // dst.f = src.f for plain fields; dst.f = (F)CopyValue(src.f, kind, map) for the others (never value types).
    private static FieldCopier EmitCopier(Type type, (FieldInfo field, CopyKind kind)[] fields)
    {
        var method = new DynamicMethod("Copy_" + type.Name, null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)],
            typeof(ObjectCloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var (field, kind) in fields)
        {
            var owner = field.DeclaringType!;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldfld, field);
            if (kind != CopyKind.Plain)
            {
                il.Emit(OpCodes.Ldc_I4, (int)kind);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, CopyValueMethod);
                il.Emit(OpCodes.Castclass, field.FieldType);
            }
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    private static (FieldInfo, CopyKind)[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<(FieldInfo, CopyKind)>();
        for (var cur = t; cur is not null && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                if (Classify(f.FieldType) is { } kind) result.Add((f, kind));
            }
        }
        return result.ToArray();
    });

    // Null: the field is left as the constructor made it.
    private static CopyKind? Classify(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return CopyKind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(t)) return CopyKind.Reference;
        if (typeof(Delegate).IsAssignableFrom(t)) return CopyKind.Plain;
        if (t == typeof(Sprite) || t == typeof(Texture) || t == typeof(SpriteAtlas) || t == typeof(AudioClip) || t == typeof(TextAsset))
            return CopyKind.Plain;
        if (t.IsArray) return Classify(t.GetElementType()!) is null ? null : CopyKind.Collection;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return Classify(t.GetGenericArguments()[0]) is null ? null : CopyKind.Collection;
            if (def == typeof(Dictionary<,>)) return Classify(t.GetGenericArguments()[1]) is null ? null : CopyKind.Collection;
        }
        if (t.IsClass && (t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsAbstract) return CopyKind.ByValue;
        if (t == typeof(object)) return CopyKind.Reference; // shared unless it is one of the copied objects
        return null;
    }
}
