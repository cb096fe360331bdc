using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>A component that holds state a plain field copy would share between a template and its copies.</summary>
public interface ICopiedComponent
{
    /// <summary>Called on the copy, before any behaviour of the copy wakes; <paramref name="map"/> turns an object of the template into its copy.</summary>
    void AfterCopy(Func<object, object> map);
}

/// <summary>
/// Copies of template elements (list rows, shop items). A copy is a deep copy of the template's object
/// tree: names, tags, active flags, transforms and every component with its field values. References
/// that point into the template (to its objects, transforms or components, also inside arrays and lists
/// of them) are pointed at the copy's counterparts, and event handlers that are methods of a component
/// of the template are bound to the copy's component; other handlers (lambdas) are kept as they are.
/// Components holding other mutable collections should implement <see cref="ICopiedComponent"/>.
/// The copy's root is made active, its behaviours wake, and they start before their first update.
/// </summary>
public static class UiTemplates
{
    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static GameObject Copy(GameObject template, GameObject? parent) => Copy(template, parent?.Transform);

    public static GameObject Copy(GameObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"The template '{template.Name}' has been destroyed.");
        var runtime = template.Runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();

        var root = runtime.CreateObject(template.Name, parent);
        // Held inactive while it is built, so nothing wakes before every reference points at the copy.
        root.SetActive(false);
        CopyObject(template, root, isRoot: true, map, copies);

        foreach (var component in copies) Remap(component, map);
        foreach (var component in copies)
            if (component is ICopiedComponent hook) hook.AfterCopy(o => map.TryGetValue(o, out var c) ? c : o);

        root.SetActive(true);
        return root;
    }

    private static void CopyObject(GameObject source, GameObject copy, bool isRoot, Dictionary<object, object> map, List<Component> copies)
    {
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        if (!isRoot) copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;

        foreach (var component in source.Components)
        {
            var clone = (Component)ShallowCopy(component);
            if (clone is Behaviour behaviour)
            {
                behaviour.Awoken = false;
                behaviour.Started = false;
            }
            map[component] = clone;
            copies.Add(clone);
            copy.AddComponent(clone);
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = copy.Runtime.CreateObject(child.GameObject.Name, copy.Transform);
            CopyObject(child.GameObject, childCopy, isRoot: false, map, copies);
        }
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null) continue;
            var mapped = MapValue(value, field.FieldType, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(component, mapped);
        }
    }

    private static object MapValue(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case Delegate d:
                return MapDelegate(d, map);
            case Array array when IsReferenceElement(array.GetType().GetElementType()):
            {
                if (!ContainsMapped(array, map)) return value;
                var result = (Array)array.Clone();
                for (var i = 0; i < result.Length; i++)
                    if (result.GetValue(i) is { } item && map.TryGetValue(item, out var c)) result.SetValue(c, i);
                return result;
            }
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsReferenceElement(value.GetType().GetGenericArguments()[0]):
            {
                if (!ContainsMapped(list, map)) return value;
                var result = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) result.Add(item is not null && map.TryGetValue(item, out var c) ? c : item);
                return result;
            }
            default:
                return value;
        }
    }

    private static bool IsReferenceElement(Type? type) =>
        type is not null && (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type));

    private static bool ContainsMapped(IEnumerable items, Dictionary<object, object> map)
    {
        foreach (var item in items)
            if (item is not null && map.ContainsKey(item)) return true;
        return false;
    }

    private static Delegate MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is { } target && map.TryGetValue(target, out var copy))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), copy, parts[i].Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            fields.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
