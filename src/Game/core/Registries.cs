using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Core;

/// <summary>Process-wide registry of controllers, one per type, keyed by the type named at the call.</summary>
public static class Controllers
{
    private static readonly Dictionary<Type, object?> m_Dict = new();

    public static void Add<T>(T controller) where T : class
    {
        if (controller == null) Log.Error("add null controller");
        m_Dict[typeof(T)] = controller;
    }

    public static T? Get<T>() where T : class =>
        m_Dict.TryGetValue(typeof(T), out var c) ? c as T : null;

    /// <summary>Forgets every entry (tests start each scenario from an empty registry).</summary>
    internal static void Clear() => m_Dict.Clear();
}

/// <summary>Process-wide shared objects, one per type; asking for a type nobody stored creates it blank.</summary>
public static class Pool
{
    private static readonly Dictionary<Type, object> m_Dict = new();

    public static void Set<T>(T t) where T : class
    {
        if (t == null)
        {
            Log.Error("Cannot set null object to Pool");
            return;
        }
        m_Dict[typeof(T)] = t;
    }

    public static T Get<T>() where T : class, new()
    {
        if (!m_Dict.TryGetValue(typeof(T), out var o))
        {
            o = new T();
            m_Dict[typeof(T)] = o;
        }
        return (o as T)!;
    }

    /// <summary>Forgets every entry (tests start each scenario from an empty pool).</summary>
    internal static void Clear() => m_Dict.Clear();
}
