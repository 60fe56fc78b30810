using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

/// <summary>
/// The navigation of the running engine: the bake cache (one bake per stage template), the enabled surfaces,
/// blockers and agents; each fixed step it applies blocker changes, plans again for the agents whose way changed
/// and moves the agents; each frame it draws the debug view when it is on.
/// </summary>
public sealed partial class NavigationWorld : IFixedStepSystem, IFrameSystem
{
    public Subsystem Subsystem => Subsystem.Navigation;

    /// <summary>Paths planned per fixed step at most (destinations set between steps included); further agents wait
    /// for the next step.</summary>
    public const int MaxReplansPerStep = 4;
    /// <summary>Cells one search expands at most: a goal out of reach costs this much, not the whole course.</summary>
    public const int MaxSearchCells = 6000;
    /// <summary>Cells the searches of one fixed step expand together at most before further plans wait.</summary>
    public const int SearchCellsPerStep = 8000;
    /// <summary>Stretch of an agent's way ahead (units) in which a new cut makes it plan again; cuts farther on are
    /// looked at when the agent comes near them.</summary>
    public const float ReplanHorizon = 8f;
    /// <summary>Fixed steps an agent keeps a new path before a freed cell near it or the end of a partial path makes it
    /// plan again (a cut across its next stretch does so after <see cref="BlockedReplanSteps"/>).</summary>
    public const int ReplanCooldownSteps = 15;
    public const int BlockedReplanSteps = 3;
    /// <summary>Widening (units) of the cut of a blocker seen moving or turning; it is cut again once it leaves it.</summary>
    public const float MovingCutMargin = 0.5f;
    /// <summary>Cells of path searched for the next corner when the goal is out of sight; bounds the cost of a plan.</summary>
    public const int MaxCornerCells = 96;
    /// <summary>A freed blocker this close (units) to an agent's way makes it look for a shorter path.</summary>
    public const float FreedReplanMargin = 3f;

    private readonly Dictionary<object, NavigationBake> m_Bakes = new();
    /// <summary>Fixed steps after a background bake is started at which it is taken in (waited for then if it is still
    /// running). Half a second of game time: the bakes made at load (40-100 ms each, side by side) are done long before
    /// on a desktop machine, so the main thread does not wait in practice; a plan or query needing one sooner waits for it.</summary>
    public const int BakeTakeInSteps = 25;

    private readonly Dictionary<object, PendingBake> m_Pending = new();
    private readonly List<object> m_Finished = new();
    private readonly List<NavMeshSurface> m_Surfaces = new();
    private readonly List<NavMeshObstacle> m_Obstacles = new();
    private readonly List<NavMeshAgent> m_Agents = new();
    private readonly List<NavMeshAgent> m_ReplanQueue = new(64);

    // Search scratch, sized to the largest bake bound so far.
    private float[] m_G = [];
    /// <summary>
    /// For each cell, the cell it was reached from; the start holds -1, which ends the walk back
    /// along a finished path.
    /// </summary>
    private int[] m_Parent = [];
    /// <summary>
    /// m_G[n] and m_Parent[n] mean something only when m_Stamp[n] equals the number of the running
    /// search. This spares clearing the arrays before a search.
    /// </summary>
    private int[] m_Stamp = [];
    /// <summary>
    /// Holds the number of the search that last expanded the cell, by the same rule as m_Stamp.
    /// </summary>
    private int[] m_Closed = [];
    /// <summary>
    /// Number of the latest search; 0 is kept for "no search yet", since fresh arrays are filled
    /// with zeros.
    /// </summary>
    private int m_Search;
    private readonly NodeHeap m_Open = new(1024);
    /// <summary>
    /// Cells of the last search, start first. Entries beyond the count that Search returned are
    /// leftovers of longer paths.
    /// </summary>
    private int[] m_NodePath = new int[1024];

    // Planning left in this step (refilled when a step ends, so plans asked for between steps count too).
    private int m_PlanBudget = MaxReplansPerStep;
    private int m_SearchBudget = SearchCellsPerStep;
    private int m_StepIndex;

    /// <summary>Bakes made by this world (a reused bake does not count).</summary>
    public int BakeCount { get; private set; }
    /// <summary>Paths planned by this world.</summary>
    public int PlanCount { get; private set; }
    /// <summary>Cells the last search expanded (a measure of its cost).</summary>
    public int LastSearchExpanded { get; private set; }

    /// <summary>
    /// These three are live views: their contents and order change as components register and
    /// leave.
    /// </summary>
    public IReadOnlyList<NavMeshSurface> Surfaces => m_Surfaces;
    public IReadOnlyList<NavMeshAgent> Agents => m_Agents;
    public IReadOnlyList<NavMeshObstacle> Obstacles => m_Obstacles;

    /// <summary>The running engine's navigation, made and registered on first use.</summary>
    public static NavigationWorld Current
    {
        get
        {
            return EngineRuntime.Require().GetOrAddSystem(static () => new NavigationWorld(), FramePhase.AfterLateUpdate);
        }
    }

    internal static NavigationWorld? Existing
    {
        get
        {
            return EngineRuntime.Current?.GetSystem<NavigationWorld>();
        }
    }

    // ---------------------------------------------------------------- the step

    public void FixedStep(float dt)
    {
        m_StepIndex++;
        if (m_Surfaces.Count == 0 && m_Agents.Count == 0) { RefillBudget(); return; }
        BindSurfaces();
        UpdateObstacles();
        CheckPaths();
        while (m_PlanBudget > 0 && m_SearchBudget > 0 && m_ReplanQueue.Count > 0)
        {
            var a = m_ReplanQueue[0];
            m_ReplanQueue.RemoveAt(0);
            a.m_ReplanQueued = false;
            if (!a.Registered || !a.HasDestination) continue;
            Plan(a);
        }
        for (int i = 0; i < m_Agents.Count; i++) Steer(i, dt);
        Separate();
        for (int i = 0; i < m_Agents.Count; i++) Apply(m_Agents[i], dt);
        RefillBudget();
    }

    private void RefillBudget()
    {
        m_PlanBudget = MaxReplansPerStep;
        m_SearchBudget = SearchCellsPerStep;
    }

    public void FrameStep(float deltaTime, float unscaledDeltaTime)
    {
        if (NavMesh.DebugView) DrawDebug();
    }
}
