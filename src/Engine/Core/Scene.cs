namespace TumbleDash.Engine.Core;

/// <summary>A named set of ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = new();

    public string Name { get; }
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public int RootCount => m_Roots.Count;
    public GameObject GetRoot(int index) => m_Roots[index];

    public GameObject[] RootsSnapshot() => m_Roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!m_Roots.Contains(go)) m_Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);
    internal int RootIndexOf(GameObject go) => m_Roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!m_Roots.Remove(go)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }

    internal void DestroyAll()
    {
        for (int i = m_Roots.Count - 1; i >= 0; i--)
        {
            if (i < m_Roots.Count) m_Roots[i].DestroyNow();
        }
        m_Roots.Clear();
    }

    public override string ToString() => Name;
}

/// <summary>
/// The loaded scenes: the active one and the persistent one that holds objects marked to survive scene loads.
/// </summary>
public static class SceneManager
{
    private static readonly Scene[] s_None = [];

    public static Scene? ActiveScene => EngineRuntime.Current?.ActiveScene;

    public static Scene PersistentScene => EngineRuntime.Require().PersistentScene;

    /// <summary>The scenes searched by the find operations: the active scene first, then the persistent one.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => EngineRuntime.Current?.LoadedScenes ?? s_None;

    /// <summary>Replaces the active scene at the end of this frame: the old scene's objects are destroyed, then
    /// <paramref name="build"/> creates the new one and its objects wake in tree order.</summary>
    public static void LoadScene(string name, Action<Scene> build) => EngineRuntime.Require().QueueSceneLoad(name, build);

    /// <summary>Replaces the active scene at once (start-up and tests).</summary>
    public static Scene LoadSceneNow(string name, Action<Scene> build) => EngineRuntime.Require().LoadSceneNow(name, build);
}
