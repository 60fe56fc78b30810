using System.Reflection;
using TumbleDash.Engine.Core;

namespace TumbleDash.Demos;

/// <summary>A scene the executable can show with <c>--demo NAME</c>.</summary>
public interface IDemoScene
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>One line for the usage text.</summary>
    string Description { get; }

    void Build(Scene scene);
}

/// <summary>Finds the demo scenes of this assembly: every non-abstract <see cref="IDemoScene"/> with a public constructor.</summary>
public static class DemoScenes
{
    public static IReadOnlyList<IDemoScene> All { get; } = Discover();

    public static IDemoScene? Find(string name)
    {
        foreach (var d in All) if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)) return d;
        return null;
    }

    private static IReadOnlyList<IDemoScene> Discover()
    {
        var list = new List<IDemoScene>();
        foreach (var t in typeof(DemoScenes).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IDemoScene).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            list.Add((IDemoScene)Activator.CreateInstance(t)!);
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }
}
