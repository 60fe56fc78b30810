using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// A fresh engine with a manual clock and a log recorder, in editor mode with the full log and no console. Each
/// fixture starts a run of its own (two in one test are two runs), so its registries, hub, sound, dispatcher and kits
/// start empty and end with it.
/// </summary>
public abstract class HubTestBase : IDisposable
{
    protected readonly EngineRuntime Rt;
    protected readonly LogRecorder Logs;
    protected readonly List<string> Calls = new();

    protected HubTestBase()
    {
        EngineContext.Begin();
        Application.Mode = RunMode.Editor;
        Log.Filter = LogType.Log;
        Log.ResetSinks(console: false);
        // Sets the run's sound state up here rather than at the first effect a measured frame raises.
        AudioSystem.Reset();
        Logs = new LogRecorder();
        Rt = new EngineRuntime(new ManualClock());
    }

    public virtual void Dispose()
    {
        Rt.Dispose();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Loads a scene the way the game does: the tree is built first, then it wakes in tree order.</summary>
    protected Scene Load(Action<Scene> build, string name = "test") => SceneManager.LoadSceneNow(name, build);

    protected static GameObject Hub(string name = "Hub") => Hub(out _, name);

    protected static GameObject Hub(out EventController hub, string name = "Hub")
    {
        var go = new GameObject(name);
        hub = go.AddComponent<EventController>();
        return go;
    }

    /// <summary>A child object carrying a recording controller named <paramref name="id"/>.</summary>
    protected Probe Child(GameObject parent, string id, bool active = true)
    {
        var go = new GameObject(id, parent.Transform);
        if (!active) go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Id = id;
        p.Calls = Calls;
        return p;
    }
}
