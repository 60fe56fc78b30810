using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Navigation;

/// <summary>The result of a navigation query: the point found on the walkable area and where it lies.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;
    /// <summary>The area mask of the cell that was found (1 shifted left by its area index).</summary>
    public int Mask;
    public bool Hit;
}

/// <summary>How far a computed path reaches.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point closest to it.</summary>
    PathPartial,
    /// <summary>No path (no walkable area under the agent).</summary>
    PathInvalid,
}

/// <summary>
/// Navigation queries over every enabled <see cref="NavMeshSurface"/> of the running engine, and the named areas.
/// Area 0 is "Walkable", 1 "Not Walkable" (never part of a bake), 2 "Jump"; content may name more.
/// </summary>
public static class NavMesh
{
    /// <summary>A mask that accepts every area.</summary>
    public const int AllAreas = -1;

    public const string WalkableArea = "Walkable";
    public const string NotWalkableArea = "Not Walkable";

    /// <summary>The run's area names.</summary>
    private sealed class Areas
    {
        public readonly string?[] Names = new string?[32];

        public Areas() => Reset();

        public void Reset()
        {
            Array.Clear(Names);
            Names[0] = WalkableArea;
            Names[1] = NotWalkableArea;
            Names[2] = "Jump";
        }
    }

    private static string?[] AreaNames => EngineContext.Current.Services.Get<Areas>().Names;

    /// <summary>Restores the built-in area names.</summary>
    public static void ResetAreas() => EngineContext.Current.Services.Get<Areas>().Reset();

    /// <summary>Names a free area index (0..31).</summary>
    public static void DefineArea(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        int existing = GetAreaFromName(name);
        if (existing >= 0 && existing != index) throw new InvalidOperationException($"Area \"{name}\" is already area {existing}.");
        AreaNames[index] = name;
    }

    /// <summary>The index of a named area, or -1 when no area has that name.</summary>
    public static int GetAreaFromName(string name)
    {
        var names = AreaNames;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string AreaName(int index) => (uint)index < 32 ? AreaNames[index] ?? string.Empty : string.Empty;

    /// <summary>
    /// When on, the walkable area of every enabled surface, the enabled blockers and the path of every agent are drawn
    /// with <see cref="Rendering.DebugDraw"/> once per frame.
    /// </summary>
    public static bool DebugView { get => s_DebugView.Value; set => s_DebugView.Value = value; }

    private static readonly RunLocal<bool> s_DebugView = new();

    /// <summary>
    /// Bakes a stage template's walkable area in the background ahead of its first level: an instance is made in the
    /// template's pool now (switched off, waiting there for that level) and its colliders are read; the grid is made
    /// on a worker thread and taken in at a later fixed step. A level built on the stage before the bake is done
    /// binds it when it is (its racers wait at the start meanwhile); one that must plan at once waits for it.
    /// </summary>
    public static void BakeInBackground(Prefab stageTemplate)
    {
        var instance = EngineRuntime.Require().Pools.Create(stageTemplate, 1).PeekFree();
        if (instance != null) NavigationWorld.Current.BakeInBackground(instance);
    }

    /// <summary>
    /// The nearest point of the walkable area to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>,
    /// on a cell whose area is in <paramref name="areaMask"/> and that no enabled blocker carves. False (and
    /// <c>hit.Hit</c> false) when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var world = NavigationWorld.Existing;
        if (world == null)
        {
            hit = default;
            hit.Position = sourcePosition;
            hit.Distance = float.PositiveInfinity;
            return false;
        }
        return world.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
    }

    /// <summary>
    /// Computes a path between two points into <paramref name="path"/> without an agent; false when either point is not
    /// within reach of the walkable area.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var world = NavigationWorld.Existing;
        path.Clear();
        return world != null && world.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }
}

/// <summary>Corners of a path computed by <see cref="NavMesh.CalculatePath"/>.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] m_Corners = new Vector3[16];
    internal int m_Count;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public ReadOnlySpan<Vector3> Corners => new(m_Corners, 0, m_Count);

    public void Clear()
    {
        m_Count = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>
/// Changes how the colliders on this object and below it are baked: the walkable cells they give get the named
/// <see cref="Area"/>, or the colliders are left out of the bake altogether (parts that move or switch, such as door
/// leaves, which carry a <see cref="NavMeshObstacle"/> instead when agents must go around them).
/// </summary>
public sealed class NavMeshModifier : Component
{
    /// <summary>The area name; "Not Walkable" leaves the cells out of the walkable area.</summary>
    public string Area { get; set; } = NavMesh.WalkableArea;
    /// <summary>When true the colliders are not baked at all.</summary>
    public bool IgnoreFromBuild { get; set; }
}
