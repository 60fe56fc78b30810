using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Core;

/// <summary>The run's registry of controllers, one per type, keyed by the type named at the call.</summary>
public static class Controllers
{
    private static readonly RunLocal<Dictionary<Type, object?>> s_Dict = new(static () => new());

    public static void Add<T>(T controller) where T : class
    {
        if (controller == null) Log.Error("add null controller");
        s_Dict.Value[typeof(T)] = controller;
    }

    public static T? Get<T>() where T : class =>
        s_Dict.Value.TryGetValue(typeof(T), out var c) ? c as T : null;

    /// <summary>Forgets every entry (tests start each scenario from an empty registry).</summary>
    internal static void Clear() => s_Dict.Value.Clear();
}

/// <summary>The run's shared objects, one per type; asking for a type nobody stored creates it blank.</summary>
public static class Pool
{
    private static readonly RunLocal<Dictionary<Type, object>> s_Dict = new(static () => new());

    public static void Set<T>(T t) where T : class
    {
        if (t == null)
        {
            Log.Error("Cannot set null object to Pool");
            return;
        }
        s_Dict.Value[typeof(T)] = t;
    }

    public static T Get<T>() where T : class, new()
    {
        if (!s_Dict.Value.TryGetValue(typeof(T), out var o))
        {
            o = new T();
            s_Dict.Value[typeof(T)] = o;
        }
        return (o as T)!;
    }

    /// <summary>Forgets every entry (tests start each scenario from an empty pool).</summary>
    internal static void Clear() => s_Dict.Value.Clear();
}
