using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Navigation;

/// <summary>
/// The walkable area of a stage: placed on the stage root, it bakes the colliders below it once per template when it
/// is first enabled (and takes the template's bake when another instance, or the same one back from its pool, is
/// enabled), and keeps this instance's carving by enabled <see cref="NavMeshObstacle"/>s.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Names the bake shared by instances; empty means the instance's template (or the object alone).</summary>
    public string BakeKey { get; set; } = string.Empty;
    public float CellSize { get; set; } = NavBakeSettings.Default.CellSize;
    public float AgentRadius { get; set; } = NavBakeSettings.Default.AgentRadius;
    public float AgentHeight { get; set; } = NavBakeSettings.Default.AgentHeight;
    public float MaxSlope { get; set; } = NavBakeSettings.Default.MaxSlope;
    public float StepHeight { get; set; } = NavBakeSettings.Default.StepHeight;
    /// <summary>Comma-separated layer names of the ground.</summary>
    public string WalkableLayers { get; set; } = "Ground";
    /// <summary>Comma-separated layer names of water.</summary>
    public string WaterLayers { get; set; } = "Water";
    /// <summary>Comma-separated layer names the bake does not see.</summary>
    public string IgnoredLayers { get; set; } = "Obstacle,Reward,Ignore Raycast,UI,TransparentFX";

    private NavigationBake? m_Bake;
    internal ushort[] Blocked = [];
    internal Vector3 Offset;
    internal int Epoch;

    // Carving changes, newest last, for agents to check their paths against: a ring of cell rectangles.
    internal const int ChangeRing = 64;
    internal readonly ChangeRecord[] Changes = new ChangeRecord[ChangeRing];
    internal int ChangeVersion;

    internal struct ChangeRecord
    {
        public int Version;
        public int X0, Z0, X1, Z1;
        public bool Freed;
    }

    /// <summary>The bake in use while enabled (bound on first use).</summary>
    public NavigationBake? Bake
    {
        get
        {
            if (m_Bake == null && IsActiveAndEnabled) Bind(NavigationWorld.Current);
            return m_Bake;
        }
    }

    public NavBakeSettings Settings => new()
    {
        CellSize = CellSize,
        AgentRadius = AgentRadius,
        AgentHeight = AgentHeight,
        MaxSlope = MaxSlope,
        StepHeight = StepHeight,
        WalkableMask = Mask(WalkableLayers),
        WaterMask = Mask(WaterLayers),
        IgnoreMask = Mask(IgnoredLayers),
    };

    private static int Mask(string names)
    {
        if (string.IsNullOrWhiteSpace(names)) return 0;
        return Layers.GetMask(names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The key under which this instance's bake is cached.</summary>
    internal object CacheKey =>
        !string.IsNullOrEmpty(BakeKey) ? BakeKey : (object?)GameObject.OwnerPool?.Prefab ?? GameObject;

    protected internal override void OnEnable()
    {
        // The bake is bound on first use: an instance made by a pool learns its template only after it woke.
        m_Bake = null;
        Epoch++;
        NavigationWorld.Current.AddSurface(this);
    }

    protected internal override void OnDisable()
    {
        NavigationWorld.Existing?.RemoveSurface(this);
        m_Bake = null;
        Epoch++;
    }

    /// <summary>Takes the template's bake (baking it when it is the first instance) and clears this instance's carving.</summary>
    internal void Bind(NavigationWorld world)
    {
        m_Bake = world.GetOrBake(this);
        Offset = Transform.Position;
        if (Blocked.Length != m_Bake.NodeCount) Blocked = new ushort[m_Bake.NodeCount];
        else Array.Clear(Blocked);
        ChangeVersion = 0;
        Epoch++;
    }

    internal bool IsBound => m_Bake != null;

    /// <summary>Bakes again now (geometry changed), replacing the cached bake of this template.</summary>
    public void Rebake()
    {
        var world = NavigationWorld.Current;
        world.Forget(CacheKey);
        if (IsActiveAndEnabled) world.Rebind(this);
    }

    internal bool ContainsXZ(Vector3 world, float margin)
    {
        if (m_Bake == null) return false;
        float x = world.X - Offset.X - m_Bake.Origin.X, z = world.Z - Offset.Z - m_Bake.Origin.Z;
        float w = m_Bake.SizeX * m_Bake.CellSize, d = m_Bake.SizeZ * m_Bake.CellSize;
        return x >= -margin && z >= -margin && x <= w + margin && z <= d + margin;
    }

    internal Vector3 NodeWorld(int node) => m_Bake!.NodeLocal(node) + Offset;

    internal void RecordChange(int x0, int z0, int x1, int z1, bool freed)
    {
        ChangeVersion++;
        ref var r = ref Changes[ChangeVersion % ChangeRing];
        r.Version = ChangeVersion;
        r.X0 = x0; r.Z0 = z0; r.X1 = x1; r.Z1 = z1;
        r.Freed = freed;
    }

    /// <summary>The cell an agent at <paramref name="world"/> stands on: the level of its column nearest in height
    /// (within <paramref name="maxDy"/>), or -1.</summary>
    internal int NodeAt(Vector3 world, float maxDy)
    {
        var b = m_Bake!;
        int col = b.ColumnOf(world.X - Offset.X, world.Z - Offset.Z);
        if (col < 0) return -1;
        float y = world.Y - Offset.Y;
        int best = -1;
        float bestDy = maxDy;
        for (int i = b.ColumnStart[col]; i < b.ColumnStart[col + 1]; i++)
        {
            float dy = MathF.Abs(b.Height[i] - y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    internal bool Passable(int node, int areaMask) => Blocked[node] == 0 && (areaMask & (1 << m_Bake!.Area[node])) != 0;
}
