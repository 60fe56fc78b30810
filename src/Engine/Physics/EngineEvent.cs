using System.Reflection;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

/// <summary>
/// A list of parameterless listeners that content can wire by target component and method name (bound once to a
/// delegate when added). Invoking calls them in the order added; an exception in one is logged and the rest still run.
/// </summary>
public sealed class EngineEvent
{
    private readonly List<Action> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    /// <summary>Wires a parameterless instance method of <paramref name="target"/> by name (public or not).</summary>
    public void AddListener(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (method == null || method.ReturnType != typeof(void))
            throw new ArgumentException($"{type.Name} has no parameterless void method \"{methodName}\" to wire to an event.", nameof(methodName));
        m_Listeners.Add((Action)Delegate.CreateDelegate(typeof(Action), target, method));
    }

    public bool RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        int n = m_Listeners.Count;
        for (int i = 0; i < n && i < m_Listeners.Count; i++)
        {
            try { m_Listeners[i](); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
