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
        bake = NavigationBake.Build(surface.GameObject, surface.Settings, key);
        BakeCount++;
        m_Bakes[key] = bake;
        Log.Info($"Navigation: baked \"{surface.GameObject.Name}\" ({bake.SizeX}x{bake.SizeZ} cells, {bake.NodeCount} walkable) in {bake.BakeMilliseconds:0.0} ms");
        EnsureScratch(bake.NodeCount);
        return bake;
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
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound) s.Bind(this);
            Vector3 p = s.Transform.Position;
            if (p != s.Offset)
            {
                // The stage was moved: the cuts are redone where the blockers now stand over it.
                s.Offset = p;
                foreach (var o in m_Obstacles) if (o.CarvedSurface == s) o.Dirty = true;
            }
        }
    }

    private NavMeshSurface? SurfaceAt(Vector3 pos, float margin)
    {
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound) s.Bind(this);
            if (s.ContainsXZ(pos, margin)) return s;
        }
        return null;
    }
}
