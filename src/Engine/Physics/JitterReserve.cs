using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

/// <summary>
/// Room reserved up front in Jitter's own collections, so that a race's step does not grow them. Jitter keeps,
/// per body, the set of its contacts, the list of bodies it touches and its island's set of bodies, and, per
/// world, the contact map, the contact pool and the solver's work lists. They start empty and double as a race
/// needs them: a racer's body touching a twelfth thing for the first time, a wall touched by the whole field,
/// islands merging in a pile-up. Each growth is a small allocation in the middle of a race frame. Bodies are
/// kept for the whole run (pooled racers, obstacles and stages), so reserving when a body or the world is made
/// leaves those collections at their size for good.
/// The collections are internal to Jitter (2.13) and reached through reflection, once per body or world, never
/// per frame. If a later Jitter renames them, the reservation does nothing and says so once in the log
/// (PhysicsWorldTests checks that every field is found).
/// </summary>
internal static class JitterReserve
{
    /// <summary>Contacts a moving body may have at once without growing (a racer in a pile-up reaches 12-17).</summary>
    public const int MovingBodyContacts = 32;
    /// <summary>
    /// Contacts of a still body (course piece): a floor tile or wall is touched by much of the field at once, ragdoll
    /// parts and all (more than 37 seen in a race with 15 racers).
    /// </summary>
    public const int StillBodyContacts = 128;
    /// <summary>
    /// Bodies a body is joined to by contacts or joints. Still bodies too: a course piece moved by code becomes
    /// kinematic and is then joined to every racer it pushes.
    /// </summary>
    public const int BodyConnections = 64;
    /// <summary>Bodies one island holds (a ragdoll is 11 parts; a pile-up joins several, kinematic arms and posts among them).</summary>
    public const int IslandBodies = 128;
    /// <summary>
    /// Spare islands kept in the world's island pool, sized: every new body takes one from it, and a pile-up that comes
    /// apart takes a fresh one for each part; an empty pool would hand out new, empty islands in the middle of a race.
    /// </summary>
    public const int PooledIslands = 32;
    /// <summary>
    /// Continuous-collision queries made ready (one per shape of a fast body sweeping in a step: cannon balls and the
    /// racer parts they hit) and the hits each holds without growing.
    /// </summary>
    public const int CcdQueries = 48;
    public const int CcdHits = 16;
    /// <summary>
    /// Room in the world's contact map (a full field on a mesh floor keeps a few hundred contacts), in its work
    /// lists, and contacts made ready in its pool. Kept modest: every world pays for it, tests make many.
    /// </summary>
    public const int WorldContacts = 1024;
    public const int WorkListRoom = 512;
    public const int PooledContacts = 128;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly FieldInfo? s_BodyContacts = typeof(RigidBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? s_BodyConnections = typeof(RigidBody).GetField("InternalConnections", Instance);
    private static readonly FieldInfo? s_IslandBodies = typeof(Island).GetField("InternalBodies", Instance);
    private static readonly FieldInfo? s_Arbiters = typeof(World).GetField("arbiters", Instance);
    private static readonly FieldInfo? s_ArbiterPool = typeof(World).GetField("arbiterPool", Instance);
    private static readonly FieldInfo? s_IslandPool = typeof(World).GetField("islandPool", Instance);
    private static readonly FieldInfo? s_CcdQueries = typeof(World).GetField("ccdQueries", Instance);
    private static readonly Type? s_CcdQuery = typeof(World).GetNestedType("CcdQuery", Instance);
    private static readonly Type? s_SlimBag = typeof(World).Assembly.GetType("Jitter2.DataStructures.SlimBag`1");
    private static readonly Type? s_IslandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
    // Process-wide: the fields above belong to the physics package the process loaded; a missing one is said once.
    private static bool s_Warned;

    /// <summary>True when every Jitter field this class sizes was found (checked by a test against the package).</summary>
    internal static bool AllFieldsFound =>
        s_BodyContacts != null && s_BodyConnections != null && s_IslandBodies != null && s_Arbiters != null
        && s_ArbiterPool != null && s_IslandHelper != null
        && s_Arbiters.FieldType.GetField("dictionaries", Instance) != null
        && s_IslandPool?.FieldType == typeof(Stack<Island>) && s_CcdQueries != null && s_CcdQuery != null
        && s_CcdQuery.GetField("Hits", Instance) != null
        && s_SlimBag?.GetMethod("EnsureCapacity", Instance, [typeof(int)]) != null;

    /// <summary>Reserves a new body's contact set, its connection list and its island's body set.</summary>
    public static void Body(RigidBody jb, bool moving)
    {
        if (!Check()) return;
        ((HashSet<Arbiter>)s_BodyContacts!.GetValue(jb)!).EnsureCapacity(moving ? MovingBodyContacts : StillBodyContacts);
        ((List<RigidBody>)s_BodyConnections!.GetValue(jb)!).EnsureCapacity(BodyConnections);
        // A new body has an island of its own (from Jitter's island pool); islands pass from body to body as they
        // merge and split (a still body's island too, once it is moved by code and pushes racers), so reserving the
        // island of every body made, and those in the pool, sizes them all.
        ReserveIsland(jb.Island);
        FillIslandPool(jb.World);
    }

    /// <summary>Tops the world's island pool up to <see cref="PooledIslands"/> spare islands, each of them sized.</summary>
    private static void FillIslandPool(World world)
    {
        var islands = (Stack<Island>)s_IslandPool!.GetValue(world)!;
        foreach (var island in islands) ReserveIsland(island);
        for (int i = islands.Count; i < PooledIslands; i++)
        {
            var island = new Island();
            ReserveIsland(island);
            islands.Push(island);
        }
    }

    private static void ReserveIsland(Island island) => ((HashSet<RigidBody>)s_IslandBodies!.GetValue(island)!).EnsureCapacity(IslandBodies);

    /// <summary>
    /// Reserves a new world's contact map (each shard), its contact pool, its island pool (islands made ready and
    /// sized), its continuous-collision queries (made ready with room for their hits) and every growable work list
    /// it keeps (lists, maps, stacks, queues and bags held in its fields, and this thread's deferred queues), and the
    /// island search lists Jitter shares between worlds.
    /// </summary>
    public static void World(World world)
    {
        if (!Check()) return;
        var shards = (Array)s_Arbiters!.FieldType.GetField("dictionaries", Instance)!.GetValue(s_Arbiters.GetValue(world))!;
        foreach (var shard in shards) ((Dictionary<ArbiterKey, Arbiter>)shard!).EnsureCapacity(WorldContacts / shards.Length + 1);
        var pool = (Stack<Arbiter>)s_ArbiterPool!.GetValue(world)!;
        pool.EnsureCapacity(WorkListRoom);
        for (int i = pool.Count; i < PooledContacts; i++) pool.Push(new Arbiter());
        FillIslandPool(world);
        var queries = (IList)s_CcdQueries!.GetValue(world)!;
        var hits = s_CcdQuery!.GetField("Hits", Instance)!;
        for (int i = queries.Count; i < CcdQueries; i++)
        {
            object query = Activator.CreateInstance(s_CcdQuery, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [world], null)!;
            EnsureCapacity(hits.GetValue(query), CcdHits);
            queries.Add(query);
        }
        foreach (var f in typeof(World).GetFields(Instance)) EnsureCapacity(f.GetValue(world), WorkListRoom);
        // The island search lists are kept per thread and made on first use: their getters make this thread's now.
        foreach (var p in s_IslandHelper!.GetProperties(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
            if (p.GetIndexParameters().Length == 0) EnsureCapacity(p.GetValue(null), IslandBodies * 4);
    }

    /// <summary>How many contacts the body's set holds before it must grow (for tests).</summary>
    internal static int ContactRoom(RigidBody jb) => ((HashSet<Arbiter>)s_BodyContacts!.GetValue(jb)!).EnsureCapacity(0);

    /// <summary>Calls EnsureCapacity on a list, map, set, stack or queue (or a thread-local one's value on this thread).</summary>
    private static void EnsureCapacity(object? value, int capacity)
    {
        if (value == null) return;
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ThreadLocal<>))
        {
            EnsureCapacity(type.GetProperty("Value")!.GetValue(value), capacity);
            return;
        }
        // Jitter's own bags (the contacts a step defers and those it finds broken) grow as lists do.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == s_SlimBag)
        {
            type.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)])?.Invoke(value, [capacity]);
            return;
        }
        if (value is not IEnumerable || type.Namespace != "System.Collections.Generic") return;
        type.GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(value, [capacity]);
    }

    private static bool Check()
    {
        if (AllFieldsFound) return true;
        if (!s_Warned)
        {
            s_Warned = true;
            Log.Warning("Physics: this Jitter build does not have the collections the engine sizes up front; race frames may allocate as they grow.");
        }
        return false;
    }
}
