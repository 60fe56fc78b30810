using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// The bake cache and the surfaces, blockers and agents the navigation knows of.
public sealed partial class NavigationWorld
{
    internal NavigationBake GetOrBake(NavMeshSurface surface)
    {
        object key = surface.CacheKey;
        if (m_Bakes.TryGetValue(key, out var bake)) return bake;
        // A bake under way in the background is waited for; only a surface needed at once gets here before it ends.
        if (m_Pending.Remove(key, out var pending) && Install(key, pending) is { } done) return done;
        bake = NavigationBake.Build(surface.GameObject, surface.Settings, key);
        Keep(key, bake, surface.GameObject.Name);
        return bake;
    }

    private void Keep(object key, NavigationBake bake, string name)
    {
        BakeCount++;
        m_Bakes[key] = bake;
        Log.Info($"Navigation: baked \"{name}\" ({bake.SizeX}x{bake.SizeZ} cells, {bake.NodeCount} walkable) in {bake.BakeMilliseconds:0.0} ms");
        EnsureScratch(bake.NodeCount);
    }

    /// <summary>
    /// Bakes a stage's walkable area on a worker thread: its colliders are read now (the stage may be switched off,
    /// as a stage kept in its pool is), the grid is made in the background, and the bake is taken into the cache on
    /// the main thread <see cref="BakeTakeInSteps"/> fixed steps later, before any level on that stage needs it (or
    /// sooner, waiting for it, when a plan or query needs it first). A stage without a surface, or whose bake exists or
    /// is under way, is left alone.
    /// </summary>
    /// <remarks>
    /// The step it is taken in at is counted, not the step after the worker happens to finish: the live stage's surface
    /// is bound then, its blockers first cut it then and the racers' paths follow from those cuts, so a step that
    /// depended on the machine's speed would make a seeded run differ from one run to the next.
    /// </remarks>
    public void BakeInBackground(GameObject stageRoot)
    {
        var surface = stageRoot.GetComponent<NavMeshSurface>();
        if (surface == null) return;
        object key = surface.CacheKey;
        if (m_Bakes.ContainsKey(key) || m_Pending.ContainsKey(key)) return;
        var source = NavigationBake.Collect(stageRoot, surface.Settings, rootSwitchedOff: true);
        m_Pending[key] = new PendingBake(Task.Run(() => NavigationBake.Build(source, key)), stageRoot.Name, m_StepIndex + BakeTakeInSteps);
    }

    /// <summary>A bake under way on a worker, the stage's name for the log and the step it is taken in at.</summary>
    private readonly record struct PendingBake(Task<NavigationBake> Task, string Name, int DueStep);

    /// <summary>Background bakes started and not yet taken in.</summary>
    public int PendingBakes => m_Pending.Count;

    /// <summary>A bake started in the background and not yet taken in (finished or not: when it is taken in is counted
    /// in steps, see <see cref="BakeInBackground"/>).</summary>
    private bool IsPending(object key) => m_Pending.ContainsKey(key);

    /// <summary>Takes in the background bakes that are due (at the start of a step), waiting for any still running.</summary>
    private void InstallDue()
    {
        if (m_Pending.Count == 0) return;
        m_Finished.Clear();
        foreach (var kv in m_Pending) if (kv.Value.DueStep <= m_StepIndex) m_Finished.Add(kv.Key);
        for (int i = 0; i < m_Finished.Count; i++)
        {
            m_Pending.Remove(m_Finished[i], out var p);
            Install(m_Finished[i], p);
        }
        m_Finished.Clear();
    }

    /// <summary>The bake of a background task (waiting for it); null when it failed, so the caller bakes at once.</summary>
    private NavigationBake? Install(object key, PendingBake pending)
    {
        try
        {
            var bake = pending.Task.GetAwaiter().GetResult();
            Keep(key, bake, pending.Name);
            return bake;
        }
        catch (Exception ex)
        {
            Log.Error($"Navigation: the background bake of \"{pending.Name}\" failed ({ex.Message}); it is baked when first needed");
            return null;
        }
    }

    internal void Forget(object key) => m_Bakes.Remove(key);

    internal void Rebind(NavMeshSurface s)
    {
        s.Bind(this);
        foreach (var o in m_Obstacles) if (o.CarvedSurface == s) { o.HasCut = false; o.Dirty = true; }
        foreach (var a in m_Agents) if (a.Surface == s) a.Surface = null;
    }

    private void EnsureScratch(int n)
    {
        if (m_G.Length >= n) return;
        m_G = new float[n];
        m_Parent = new int[n];
        m_Stamp = new int[n];
        m_Closed = new int[n];
        m_Search = 0;
    }

    internal void AddSurface(NavMeshSurface s)
    {
        if (!m_Surfaces.Contains(s)) m_Surfaces.Add(s);
        foreach (var o in m_Obstacles) o.Dirty = true;
    }

    internal void RemoveSurface(NavMeshSurface s)
    {
        m_Surfaces.Remove(s);
        foreach (var o in m_Obstacles)
            if (o.CarvedSurface == s) { o.CarvedSurface = null; o.HasCut = false; o.Dirty = true; }
        foreach (var a in m_Agents) if (a.Surface == s) { a.Surface = null; a.Node = -1; }
    }

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (o.Registered) return;
        o.Registered = true;
        m_Obstacles.Add(o);
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (!o.Registered) return;
        o.Registered = false;
        m_Obstacles.Remove(o);
        Uncarve(o);
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (a.Registered) return;
        a.Registered = true;
        m_Agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        m_Agents.Remove(a);
        m_ReplanQueue.Remove(a);
    }

    private void BindSurfaces()
    {
        InstallDue();
        bool bound = false;
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound)
            {
                // Its bake was started in the background and is not due yet: it is bound when it is taken in.
                if (IsPending(s.CacheKey)) continue;
                s.Bind(this);
                bound = true;
            }
            Vector3 p = s.Transform.Position;
            if (p != s.Offset)
            {
                // The stage was moved: the cuts are redone where the blockers now stand over it.
                s.Offset = p;
                foreach (var o in m_Obstacles) if (o.CarvedSurface == s) o.Dirty = true;
            }
        }
        // Blockers that found no surface while one waited for its bake cut it now.
        if (bound) foreach (var o in m_Obstacles) if (o.CarvedSurface == null) o.Dirty = true;
    }

    /// <summary>The surface under <paramref name="pos"/>; with <paramref name="wait"/> false, one whose background bake is
    /// not taken in yet counts as not there yet (blockers and moving agents), else it is waited for (plans).</summary>
    private NavMeshSurface? SurfaceAt(Vector3 pos, float margin, bool wait = true)
    {
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound)
            {
                if (!wait && IsPending(s.CacheKey)) continue;
                s.Bind(this);
            }
            if (s.ContainsXZ(pos, margin)) return s;
        }
        return null;
    }
}
