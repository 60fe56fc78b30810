namespace TumbleDash.Engine.Core;

/// <summary>
/// One run of the game as the engine's services see it: the application facts, the log, the preferences, the
/// settings, the content, sound, vibration, the random source, the main-thread dispatcher and the
/// <see cref="EngineRuntime"/> that plays it. The engine's static entry points (<see cref="Application"/>,
/// <see cref="Log"/>, <see cref="GameTime"/>, <see cref="Input"/>, ...) read and write the current run.
/// </summary>
/// <remarks>
/// The current run flows with the execution context: work started from a run (a thread, a task, a timer, an
/// awaited completion) belongs to the same run and reports into it, so a kit's worker thread that hands a result to
/// the main thread finds its own run's dispatcher. The first use on a flow that has no run starts one there; the host
/// (or a test) touches the engine before it starts its work, so a process normally holds one run, and tests that each
/// start their own flow hold one run each and can run side by side.
/// </remarks>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> s_Current = new();

    /// <summary>The run of the calling flow; started on first use.</summary>
    public static EngineContext Current => s_Current.Value ?? Begin();

    /// <summary>The run of the calling flow if one was started, without starting one.</summary>
    public static EngineContext? Existing => s_Current.Value;

    /// <summary>Starts a fresh run on the calling flow (and the work it starts from here on).</summary>
    public static EngineContext Begin()
    {
        var context = new EngineContext();
        s_Current.Value = context;
        return context;
    }

    /// <summary>The runtime playing this run, if one is running.</summary>
    public EngineRuntime? Runtime { get; internal set; }

    /// <summary>The run's service state, one object per type.</summary>
    internal ServiceSlots Services { get; } = new();
}

/// <summary>
/// One object per service type, made on first use, found by a slot number per type (no dictionary lookup on the
/// per-frame paths). Safe to use from several threads: the log and the dispatcher are reached from workers.
/// </summary>
internal sealed class ServiceSlots
{
    // Slot numbers are handed out once per service type for the whole process; each holder keeps its own objects.
    private static int s_Types;

    private static class Slot<T>
    {
        public static readonly int Index = NewSlot();
    }

    /// <summary>A slot number of its own (a service type, a <see cref="RunLocal{T}"/>).</summary>
    public static int NewSlot() => Interlocked.Increment(ref s_Types) - 1;

    /// <summary>What slot <paramref name="i"/> holds, or null.</summary>
    public object? At(int i)
    {
        var items = Volatile.Read(ref m_Items);
        return i < items.Length ? items[i] : null;
    }

    /// <summary>What slot <paramref name="i"/> holds, made by <paramref name="make"/> when empty.</summary>
    public object MakeAt<TState>(int i, TState state, Func<TState, object> make)
    {
        lock (m_Lock)
        {
            Grow(i);
            if (m_Items[i] is { } made) return made;
            var value = make(state);
            Volatile.Write(ref m_Items[i], value);
            return value;
        }
    }

    private readonly object m_Lock = new();
    private object?[] m_Items = new object?[32];

    /// <summary>The holder's <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var items = Volatile.Read(ref m_Items);
        if (i < items.Length && items[i] is T found) return found;
        return (T)MakeAt(i, 0, static _ => new T());
    }

    /// <summary>The holder's <typeparamref name="T"/> if one was made or set.</summary>
    public T? Find<T>() where T : class
    {
        int i = Slot<T>.Index;
        var items = Volatile.Read(ref m_Items);
        return i < items.Length ? items[i] as T : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        lock (m_Lock)
        {
            Grow(i);
            Volatile.Write(ref m_Items[i], value);
        }
    }

    /// <summary>Empties every slot that holds <paramref name="value"/> (a system taken out of its runtime).</summary>
    public void Forget(object value)
    {
        lock (m_Lock)
            for (int i = 0; i < m_Items.Length; i++)
                if (ReferenceEquals(m_Items[i], value)) Volatile.Write(ref m_Items[i], null);
    }

    private void Grow(int i)
    {
        if (i < m_Items.Length) return;
        var bigger = new object?[Math.Max(i + 1, m_Items.Length * 2)];
        Array.Copy(m_Items, bigger, m_Items.Length);
        Volatile.Write(ref m_Items, bigger);
    }
}

/// <summary>
/// A value that each run keeps for itself, for the few static entry points the game's rules name (a controller's
/// single instance, the kits in use): read and written through the current <see cref="EngineContext"/>.
/// </summary>
public sealed class RunLocal<T>
{
    private sealed class Box
    {
        public T Value = default!;
    }

    private readonly int m_Slot = ServiceSlots.NewSlot();
    private readonly Func<T>? m_Initial;

    /// <param name="initial">The value a run starts with; default when null.</param>
    public RunLocal(Func<T>? initial = null) => m_Initial = initial;

    public T Value
    {
        get => Holder().Value;
        set => Holder().Value = value;
    }

    private Box Holder()
    {
        var services = EngineContext.Current.Services;
        return services.At(m_Slot) as Box ?? (Box)services.MakeAt(m_Slot, this, static self => new Box { Value = self.m_Initial != null ? self.m_Initial() : default! });
    }
}
