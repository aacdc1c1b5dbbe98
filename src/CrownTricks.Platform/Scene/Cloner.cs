/*
 * Copies an object tree in three passes whose order matters. CopyTree first builds the new tree
 * with shallow component clones and fills two maps from source to copy. Remap then uses the
 * finished maps to redirect the references that the shallow clones still share with the source,
 * and each component is attached as a clone. Last, OnCloned runs on the copies, so a component can
 * rely on the whole tree being remapped by then.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// Deep copies of objects, as templates need: the whole subtree with every component. Fields that point at objects
/// or components inside the copied subtree are re-pointed at their copies; lists and arrays are copied, so two
/// clones never share a mutable list; everything else is shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It copies a component of whatever type
    /// without running a constructor.
    /// </summary>
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(Engine engine, GameObject source)
    {
        var objects = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        GameObject root = CopyTree(engine, source, objects, components, null);
        // Must wait until CopyTree has returned: a field may point at a sibling or child that is
        // copied later than its own component, and would find no map entry before then.
        foreach ((Component original, Component copy) in components)
        {
            Remap(copy, objects, components);
            copy.gameObject.AttachCloned(copy);
        }

        foreach ((Component original, Component copy) in components)
        {
            // Caught per component, so one failing OnCloned is reported and the remaining copies
            // still get theirs.
            try
            {
                copy.RunOnCloned(original);
            }
            catch (Exception e)
            {
                engine.ReportException(copy, "OnCloned", e);
            }
        }

        return root;
    }

    private static GameObject CopyTree(Engine engine, GameObject source, Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> components, GameObject? parent)
    {
        GameObject copy = engine.CreateTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.SortOrder = source.SortOrder;
        copy.Size = source.Size;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        // The copy has no parent, components or children yet, so this switches off the bare object
        // alone.
        if (!source.activeSelf)
        {
            copy.SetActive(false);
        }

        objects[source] = copy;
        if (parent != null)
        {
            copy.AttachChildRaw(parent);
        }

        foreach (Component c in source.ComponentList)
        {
            if (c.Destroyed)
            {
                continue;
            }

            var clone = (Component)s_memberwiseClone.Invoke(c, null)!;
            // The shallow clone brings along the source's lifecycle flags and owner. Without the
            // reset, a clone of an already started component would count as started too; Attach
            // replaces the owner.
            clone.Awoken = false;
            clone.Started = false;
            clone.EnabledCalled = false;
            clone.Destroyed = false;
            clone.Attach(copy);
            components[c] = clone;
        }

        foreach (GameObject child in source.ChildList)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(engine, child, objects, components, copy);
            }
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        foreach (FieldInfo f in FieldsOf(copy.GetType()))
        {
            object? value = f.GetValue(copy);
            if (value == null)
            {
                continue;
            }

            object? mapped = MapValue(value, objects, components);
            // Arrays and lists come back as new objects and so are written each time. SetValue
            // reaches readonly instance fields as well, so a readonly list is also replaced.
            if (!ReferenceEquals(mapped, value))
            {
                f.SetValue(copy, mapped);
            }
        }
    }

    private static object? MapValue(object value, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            // A reference that leaves the copied subtree has no map entry and is kept, so the
            // clone goes on pointing at the same outside object.
            case GameObject o:
                return objects.TryGetValue(o, out GameObject? mo) ? mo : o;
            case Component c:
                return components.TryGetValue(c, out Component? mc) ? mc : c;
            case string:
                return value;
            case Array a:
            {
                // With A inside the subtree and X outside, [A, X, null] becomes [copy of A, X,
                // null]. Only this level is copied: an inner list or array stays shared with the
                // source.
                var copy = (Array)a.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    object? e = copy.GetValue(i);
                    if (e is GameObject or Component)
                    {
                        copy.SetValue(MapValue(e, objects, components), i);
                    }
                }

                return copy;
            }

            // Matches List<T> itself, not classes derived from it. Those, like dictionaries and
            // delegates, reach the default case and stay shared unless the component replaces them
            // in OnCloned.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? e in list)
                {
                    copy.Add(e is GameObject or Component ? MapValue(e, objects, components) : e);
                }

                return copy;
            }

            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs the base classes one by one because GetFields does not return a base class's
        // private fields. It stops before Component, whose own fields CopyTree has set.
        for (Type? x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Plain values such as int or bool need no remapping, as the shallow clone already
                // copied them.
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType)
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    });
}
