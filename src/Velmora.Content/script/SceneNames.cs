using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>What a script's name found: the object, the component the naming field held (if it held one) and how it was found.</summary>
public sealed record NamedElement(GameObject Object, Component? Held, string Via)
{
    public bool IsShown => !Object.IsDestroyed && Object.ActiveInHierarchy;
}

/// <summary>The element a name stands for, or why there is none (<see cref="Ambiguous"/>: several, so no waiting will help).</summary>
public sealed record NameLookup(NamedElement? Element, string? Problem, bool Ambiguous = false);

/// <summary>
/// Finds screens and elements the way the game's code names them: by the field of a scene component that
/// holds them ("MainMenuCanvas" of MenuManager), optionally qualified by the component's type
/// ("QuickPlayMenuManager.skidpadCorrectedTimeTxt"); failing that, by an object's name, shown ones first.
/// Fields and properties of the game's components count, public or not; the engine's own (a rect
/// transform's canvas, a scroll view's content) do not, since no screen is known by them.
/// </summary>
public static class SceneNames
{
    private sealed record Member(string Name, Func<object, object?> Read);

    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    private static readonly ConcurrentDictionary<Type, ILookup<string, Member>> MembersByType = new();

    public static NameLookup Find(GameRuntime runtime, string name)
    {
        var dot = name.IndexOf('.');
        var qualifier = dot > 0 ? name[..dot] : null;
        var member = dot > 0 ? name[(dot + 1)..] : name;

        var holders = new List<(Component Owner, GameObject Target, Component? Held)>();
        foreach (var o in runtime.AllObjects)
        {
            foreach (var component in o.Components)
            {
                var type = component.GetType();
                if (qualifier is not null && type.Name != qualifier) continue;
                foreach (var m in MembersOf(type)[member])
                    if (Read(m, component) is { } held) holders.Add((component, held.Target, held.Component));
            }
        }

        var targets = holders.Select(h => h.Target).Distinct().ToList();
        if (targets.Count == 1)
        {
            var first = holders[0];
            return new NameLookup(new NamedElement(first.Target, first.Held, $"{first.Owner.GetType().Name}.{member}"), null);
        }
        if (targets.Count > 1)
            return new NameLookup(null, $"'{name}' names {targets.Count} different objects: {Choices(holders, member)}; qualify it", Ambiguous: true);

        var named = runtime.AllObjects.Where(o => o.Name == name && !o.IsDestroyed).ToList();
        if ((named.FirstOrDefault(o => o.ActiveInHierarchy) ?? named.FirstOrDefault()) is { } byName)
            return new NameLookup(new NamedElement(byName, null, $"object '{UiTestDriver.PathOf(byName)}'"), null);

        var near = NearNames(runtime, member);
        return new NameLookup(null, $"there is no field or object named '{name}'" + (near.Count > 0 ? $" (similar: {string.Join(", ", near)})" : ""));
    }

    /// <summary>The shown elements marked as screens, in scene order (parents before children, siblings in order).</summary>
    public static IReadOnlyList<string> ShownScreens(GameRuntime runtime)
    {
        var screens = new List<string>();
        foreach (var root in runtime.AllObjects.Where(o => o.Transform.Parent is null && o.ActiveSelf))
            foreach (var t in root.Transform.SelfAndDescendants())
                if (t.GameObject.GetComponent<UIScreen>() is { IsShown: true }) screens.Add(t.GameObject.Name);
        return screens;
    }

    /// <summary>Why an object is not shown: which of it and its parents is inactive.</summary>
    public static string InactiveReason(GameObject o)
    {
        if (o.IsDestroyed) return "it has been destroyed";
        if (!o.ActiveSelf) return "it is inactive itself";
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return $"its parent '{t.GameObject.Name}' is inactive";
        return "it is shown";
    }

    private static (GameObject Target, Component? Component)? Read(Member member, Component owner)
    {
        object? value;
        try
        {
            value = member.Read(owner);
        }
        catch (TargetInvocationException)
        {
            // A computed property that cannot answer now names nothing now.
            return null;
        }
        return value switch
        {
            GameObject { IsDestroyed: false } o => (o, null),
            Component c when Attached(c) is { IsDestroyed: false } o => (o, c),
            _ => null,
        };
    }

    private static GameObject? Attached(Component component)
    {
        try
        {
            return component.GameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Choices(List<(Component Owner, GameObject Target, Component? Held)> holders, string member)
    {
        var byTarget = holders.GroupBy(h => h.Target).ToList();
        var shared = byTarget.SelectMany(g => g.Select(h => h.Owner.GetType().Name).Distinct())
            .GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        return string.Join(", ", byTarget.Select(g =>
        {
            var owner = g.First().Owner;
            var qualified = $"{owner.GetType().Name}.{member}";
            // Two components of one type tell their objects apart only by where they sit.
            return shared.Contains(owner.GetType().Name) ? $"{qualified} on '{UiTestDriver.PathOf(owner.GameObject)}'" : qualified;
        }));
    }

    private static List<string> NearNames(GameRuntime runtime, string name)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in runtime.AllObjects)
        {
            known.Add(o.Name);
            foreach (var component in o.Components)
                foreach (var group in MembersOf(component.GetType()))
                    known.Add($"{component.GetType().Name}.{group.Key}");
        }
        return known
            .Where(k => k.EndsWith("." + name, StringComparison.OrdinalIgnoreCase) || k.Equals(name, StringComparison.OrdinalIgnoreCase)
                || (name.Length >= 4 && k.Contains(name, StringComparison.OrdinalIgnoreCase)))
            .Order(StringComparer.Ordinal)
            .Take(8)
            .ToList();
    }

    private static ILookup<string, Member> MembersOf(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        var members = new List<Member>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var level = t; level is not null && level.Assembly != EngineAssembly; level = level.BaseType)
        {
            foreach (var field in level.GetFields(Declared))
                if (Names(field.FieldType) && !field.Name.Contains('<')) members.Add(new Member(field.Name, field.GetValue));
            foreach (var property in level.GetProperties(Declared))
                if (Names(property.PropertyType) && property.GetMethod is not null && property.GetIndexParameters().Length == 0)
                    members.Add(new Member(property.Name, property.GetValue));
        }
        return members.ToLookup(m => m.Name, StringComparer.Ordinal);
    });

    private static bool Names(Type type) => type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);
}
