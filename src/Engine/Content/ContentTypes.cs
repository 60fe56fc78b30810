using System.Collections.Concurrent;
using System.Reflection;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Content;

/// <summary>
/// The types content may name: components and configuration-asset classes of the registered assemblies, found by
/// their short name when it is unique among them, else by their full name.
/// </summary>
public sealed class ContentTypes
{
    /// <summary>
    /// Maps a short name to a list, since types in different namespaces or outer classes may share
    /// it; Resolve then decides whether the name is clear enough.
    /// </summary>
    private readonly Dictionary<string, List<Type>> m_ByShort = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> m_ByFull = new(StringComparer.Ordinal);

    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        // The set keeps an assembly passed twice, or the engine's own passed again, from
        // registering its types twice, which would make their short names ambiguous.
        var seen = new HashSet<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) seen.Add(a);
        foreach (var a in seen)
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t == null || !IsNameable(t)) continue;
                if (!m_ByShort.TryGetValue(t.Name, out var list)) m_ByShort[t.Name] = list = new List<Type>(1);
                list.Add(t);
                // Reflection writes a nested type as Outer+Inner; content writes it as
                // Outer.Inner.
                m_ByFull[t.FullName!.Replace('+', '.')] = t;
            }
        }
    }

    // An abstract component can be named too: a template may declare one for its variants to replace.
    private static bool IsNameable(Type t) =>
        t.IsClass && !t.IsGenericTypeDefinition && !t.ContainsGenericParameters
        && (t.IsAbstract ? typeof(Component).IsAssignableFrom(t) : t.GetConstructor(Type.EmptyTypes) != null)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Exception).IsAssignableFrom(t)
        && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    /// <summary>The type named <paramref name="name"/> that <paramref name="mustBe"/> can hold, or null with the reason.</summary>
    public Type? Resolve(string name, Type mustBe, out string? error)
    {
        error = null;
        if (m_ByFull.TryGetValue(name, out var full))
        {
            if (mustBe.IsAssignableFrom(full)) return full;
            error = $"type \"{name}\" is not a {Describe(mustBe)}";
            return null;
        }
        if (m_ByShort.TryGetValue(name, out var list))
        {
            Type? found = null;
            int count = 0;
            // Only types that fit mustBe count, so a component and an unrelated class with the
            // same short name do not clash when a component is wanted.
            foreach (var t in list) if (mustBe.IsAssignableFrom(t)) { found ??= t; count++; }
            if (count == 1) return found;
            if (count > 1)
            {
                var names = new List<string>();
                foreach (var t in list) if (mustBe.IsAssignableFrom(t)) names.Add(t.FullName!.Replace('+', '.'));
                error = $"type name \"{name}\" is ambiguous; use the full name: {string.Join(", ", names)}";
                return null;
            }
            error = $"type \"{name}\" is not a {Describe(mustBe)}";
            return null;
        }
        error = $"unknown type \"{name}\"" + Suggest(name, mustBe);
        return null;
    }

    /// <summary>
    /// Finds a name differing only in case, and offers it only if one of its types would fit
    /// mustBe.
    /// </summary>
    private string Suggest(string name, Type mustBe)
    {
        foreach (var kv in m_ByShort)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase))
                foreach (var t in kv.Value)
                    if (mustBe.IsAssignableFrom(t)) return $"; did you mean \"{kv.Key}\"?";
        return "";
    }

    private static string Describe(Type t) => t == typeof(Component) ? "component" : t == typeof(object) ? "type" : t.Name;

    // ---- Members that content can set ----

    // Process-wide: what a type's members are does not change, so every run shares one read-only table per type.
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MemberSlot>> s_Members = new();

    /// <summary>Public instance fields (not read-only) and public settable properties of a type, by name.</summary>
    internal static IReadOnlyDictionary<string, MemberSlot> Members(Type type) => s_Members.GetOrAdd(type, static t =>
    {
        var d = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            // Fields go in before properties and TryAdd keeps the first entry, so a field wins
            // over a property of the same name.
            d.TryAdd(f.Name, new MemberSlot(f.Name, f.FieldType, f, null));
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
            d.TryAdd(p.Name, new MemberSlot(p.Name, p.PropertyType, null, p));
        }
        return d;
    });
}

/// <summary>A field or property that content sets by reflection.</summary>
internal sealed class MemberSlot(string name, Type type, FieldInfo? field, PropertyInfo? property)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;

    /// <summary>The bounds the member declares with <see cref="System.ComponentModel.DataAnnotations.RangeAttribute"/>, or null.</summary>
    public System.ComponentModel.DataAnnotations.RangeAttribute? Range { get; } =
        ((MemberInfo?)field ?? property)?.GetCustomAttribute<System.ComponentModel.DataAnnotations.RangeAttribute>();

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}
