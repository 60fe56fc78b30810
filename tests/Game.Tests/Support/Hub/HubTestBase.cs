using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A fresh engine with a manual clock, empty registries, no hub in charge, and a log recorder.</summary>
public abstract class HubTestBase : IDisposable
{
    protected readonly EngineRuntime Rt;
    protected readonly LogRecorder Logs;
    protected readonly List<string> Calls = new();
    private readonly RunMode m_Mode = Application.Mode;
    private readonly LogType m_Filter = Log.Filter;

    protected HubTestBase()
    {
        Controllers.Clear();
        Pool.Clear();
        EventController.ResetStatics();
        Application.Mode = RunMode.Editor;
        Log.Filter = LogType.Log;
        Log.ResetSinks(console: false);
        // No output or mute left by an earlier test; this also sets the sound's statics up here rather than at the
        // first effect a measured frame raises.
        AudioSystem.Reset();
        // No kit left installed by an earlier test, and none of its late reports handed to this test's frames.
        MainThreadDispatcher.Reset();
        OutsideKits.Reset();
        Logs = new LogRecorder();
        Rt = new EngineRuntime(new ManualClock());
    }

    public virtual void Dispose()
    {
        Rt.Dispose();
        Logs.Dispose();
        Log.ResetSinks();
        Controllers.Clear();
        Pool.Clear();
        EventController.ResetStatics();
        Application.Mode = m_Mode;
        Log.Filter = m_Filter;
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
