using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// The physics of one host: bodies, colliders, contacts and queries over a Jitter2 world stepped in the host's fixed
/// steps (deterministic solver, single thread). It is made on demand by <see cref="For"/> (the first body or collider
/// enabled in a host does it) and plugs itself into the loop at <see cref="LoopPhase.PhysicsSimulate"/> (transform
/// sync, forces, the step, pose write-back) and <see cref="LoopPhase.PhysicsContacts"/> (trigger and collision
/// call-ins), so a host without physics pays nothing. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer, for query masks.</summary>
    public const int AllLayers = -1;

    private static readonly ConditionalWeakTable<EngineHost, PhysicsWorld> _worlds = new();

    private readonly World _world;
    private readonly EngineHost _host;
    private readonly Action _simulate;
    private readonly Action _contacts;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly HashSet<long> _ignoredPairs = [];
    private readonly int[] _layerCollisions = new int[Layers.Count];
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<SceneObject> _onLayerChanged;
    private readonly List<Arbiter> _arbiterScratch = [];
    private int _nextId;
    private bool _disposed;

    private PhysicsWorld(EngineHost host)
    {
        _host = host;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,

            // Gravity, drag and forces are applied by this class so that they act in the step they are given.
            Gravity = Jitter2.LinearMath.JVector.Zero,
            BroadPhaseFilter = new PairFilter(this),
        };
        Array.Fill(_layerCollisions, -1);

        // The tree's own rebalancing reinserts leaves every step; a race's few dozen shapes gain nothing from it (the
        // pairs it finds are the same) and it was a quarter of the broad phase.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        _simulate = Simulate;
        _contacts = ProcessContacts;
        _onBeginCollide = OnBeginCollide;
        _onLayerChanged = OnLayerChanged;
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        host.Systems.Add(LoopPhase.PhysicsSimulate, _simulate);
        host.Systems.Add(LoopPhase.PhysicsContacts, _contacts);
        WarmDeepContacts();
        WarmSolverPools(_world);
    }

    // Arbiters and islands the solver has in hand before the race, and room in its per-step lists: the solver makes
    // an arbiter for each new touching pair and an island for each new group of touching bodies, and only reuses
    // them once one has been let go, so the first crowd at a ramp or the first pickup run allocated mid-race.
    private const int WarmArbiters = 256;
    private const int WarmIslands = 64;

    private const BindingFlags SolverMember = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private const DynamicallyAccessedMemberTypes SolverFields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    // The solver's own collection types whose members are reached below, named so that an ahead-of-time build keeps
    // those members (found through a field's type alone, they would be trimmed away and the warming skipped).
    [DynamicallyAccessedMembers(SolverFields)]
    private static readonly Type? _pairTableType = Type.GetType("Jitter2.DataStructures.ShardedDictionary`2[[Jitter2.Dynamics.ArbiterKey, Jitter2],[Jitter2.Dynamics.Arbiter, Jitter2]], Jitter2");

    [DynamicallyAccessedMembers(SolverFields)]
    private static readonly Type? _arbiterBagType = Type.GetType("Jitter2.DataStructures.SlimBag`1[[Jitter2.Dynamics.Arbiter, Jitter2]], Jitter2");

    [DynamicallyAccessedMembers(SolverFields)]
    private static readonly Type? _handleBagType = Type.GetType("Jitter2.DataStructures.SlimBag`1[[Jitter2.Unmanaged.JHandle`1[[Jitter2.Dynamics.ContactData, Jitter2]], Jitter2]], Jitter2");

    [DynamicallyAccessedMembers(SolverFields)]
    private static readonly Type? _proxyBagType = Type.GetType("Jitter2.DataStructures.SlimBag`1[[Jitter2.Collision.IDynamicTreeProxy, Jitter2]], Jitter2");

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)]
    private static readonly Type? _sortedContactsType = Type.GetType("System.Collections.Generic.List`1[[Jitter2.World+ContactEntry, Jitter2]]");

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)]
    private static readonly Type? _islandRangesType = Type.GetType("System.Collections.Generic.List`1[[Jitter2.World+IslandRange, Jitter2]]");

    private static readonly FieldInfo? _arbiterPoolField = typeof(World).GetField("arbiterPool", SolverMember);

    private static readonly FieldInfo? _islandPoolField = typeof(World).GetField("islandPool", SolverMember);

    private static readonly FieldInfo?[] _stepListFields =
    [
        typeof(World).GetField("dispatchArbiters", SolverMember),
        typeof(World).GetField("retiredArbiters", SolverMember),
        typeof(World).GetField("ccdContacts", SolverMember),
    ];

    private static readonly FieldInfo? _contactsField = typeof(RigidBody).GetField("InternalContacts", SolverMember);

    private static readonly FieldInfo? _connectionsField = typeof(RigidBody).GetField("InternalConnections", SolverMember);

    private static readonly FieldInfo? _islandBodiesField = typeof(Island).GetField("InternalBodies", SolverMember);

    // The table of touching pairs (split into shards, one dictionary each) and the deterministic solver's lists.
    private static readonly FieldInfo? _pairTableField = typeof(World).GetField("arbiters", SolverMember);

    private static readonly FieldInfo? _pairShardsField = MemberOf(_pairTableField, _pairTableType, "dictionaries");

    private static readonly FieldInfo? _sortedContactsField = typeof(World).GetField("sortedContacts", SolverMember);

    private static readonly FieldInfo? _islandRangesField = typeof(World).GetField("islandRanges", SolverMember);

    private static readonly FieldInfo? _handleToIslandField = typeof(World).GetField("handleToIsland", SolverMember);

    // Arbiters made and broken within one step are gathered in bags of the solver's own, which double when full: a
    // crowd that parts breaks many contacts in one step. Their arrays are reached by name.
    private static readonly FieldInfo? _newArbitersField = typeof(World).GetField("deferredArbiters", SolverMember);

    private static readonly FieldInfo? _newArbitersArrayField = MemberOf(_newArbitersField, _arbiterBagType, "array");

    private static readonly FieldInfo? _brokenArbitersField = typeof(World).GetField("brokenArbiters", SolverMember);

    private static readonly FieldInfo? _brokenArbitersArrayField = MemberOf(_brokenArbitersField, _handleBagType, "array");

    // The tree's bag of shapes that left their room in one step (all the cars' after a launch) and its stack of freed
    // nodes (a car's body colliders leave the tree on every ramp).
    private static readonly FieldInfo? _movedProxiesField = typeof(DynamicTree).GetField("movedProxies", SolverMember);

    private static readonly FieldInfo? _movedProxiesArrayField = MemberOf(_movedProxiesField, _proxyBagType, "array");

    private static readonly FieldInfo? _freeNodesField = typeof(DynamicTree).GetField("freeNodes", SolverMember);

    // Islands put to sleep in one step, and the queues of contacts and constraints left for a second pass (one per
    // thread, made at the first use on a thread).
    private static readonly FieldInfo? _sleepingIslandsField = typeof(World).GetField("inactivateIslands", SolverMember);

    private static readonly FieldInfo?[] _deferredQueueFields =
    [
        typeof(World).GetField("deferredContacts", SolverMember),
        typeof(World).GetField("deferredConstraints", SolverMember),
        typeof(World).GetField("deferredSmallConstraints", SolverMember),
    ];

    // The island split's search queues and lists, kept per thread by the solver.
    [DynamicallyAccessedMembers(SolverFields)]
    private static readonly Type? _islandHelper = Type.GetType("Jitter2.Collision.IslandHelper, Jitter2");

    private static readonly FieldInfo?[] _splitQueueFields = [SplitFieldOf("leftSearchQueue"), SplitFieldOf("rightSearchQueue")];

    private static readonly FieldInfo?[] _splitListFields = [SplitFieldOf("visitedBodiesLeft"), SplitFieldOf("visitedBodiesRight")];

    /// <summary>
    /// The solver's own members the warming here reaches by name, each with the type it is used as (the field null
    /// when this Jitter build has none of that name). Warming quietly skips a missing or retyped one; a test reads
    /// this list so that a Jitter upgrade which renames one is noticed.
    /// </summary>
    internal static IReadOnlyList<(string Name, FieldInfo? Field, Type UsedAs)> WarmedMembers =>
    [
        ("World.arbiterPool", _arbiterPoolField, typeof(Stack<Arbiter>)),
        ("World.islandPool", _islandPoolField, typeof(Stack<Island>)),
        ("World.dispatchArbiters", _stepListFields[0], typeof(List<Arbiter>)),
        ("World.retiredArbiters", _stepListFields[1], typeof(List<Arbiter>)),
        ("World.ccdContacts", _stepListFields[2], typeof(List<Arbiter>)),
        ("RigidBody.InternalContacts", _contactsField, typeof(HashSet<Arbiter>)),
        ("RigidBody.InternalConnections", _connectionsField, typeof(List<RigidBody>)),
        ("Island.InternalBodies", _islandBodiesField, typeof(HashSet<RigidBody>)),
        ("World.arbiters", _pairTableField, typeof(object)),
        ("ShardedDictionary.dictionaries", _pairShardsField, typeof(Dictionary<ArbiterKey, Arbiter>[])),
        ("World.sortedContacts", _sortedContactsField, typeof(System.Collections.IList)),
        ("World.islandRanges", _islandRangesField, typeof(System.Collections.IList)),
        ("World.handleToIsland", _handleToIslandField, typeof(Dictionary<int, int>)),
        ("World.deferredArbiters", _newArbitersField, typeof(object)),
        ("SlimBag<Arbiter>.array", _newArbitersArrayField, typeof(Arbiter[])),
        ("World.brokenArbiters", _brokenArbitersField, typeof(object)),
        ("SlimBag<JHandle<ContactData>>.array", _brokenArbitersArrayField, typeof(Jitter2.Unmanaged.JHandle<ContactData>[])),
        ("DynamicTree.movedProxies", _movedProxiesField, typeof(object)),
        ("SlimBag<IDynamicTreeProxy>.array", _movedProxiesArrayField, typeof(IDynamicTreeProxy[])),
        ("DynamicTree.freeNodes", _freeNodesField, typeof(Stack<int>)),
        ("World.inactivateIslands", _sleepingIslandsField, typeof(Stack<(Island Island, bool RaiseEvent)>)),
        ("World.deferredContacts", _deferredQueueFields[0], typeof(ThreadLocal<Queue<int>>)),
        ("World.deferredConstraints", _deferredQueueFields[1], typeof(ThreadLocal<Queue<int>>)),
        ("World.deferredSmallConstraints", _deferredQueueFields[2], typeof(ThreadLocal<Queue<int>>)),
        ("IslandHelper.leftSearchQueue", _splitQueueFields[0], typeof(Queue<RigidBody>)),
        ("IslandHelper.rightSearchQueue", _splitQueueFields[1], typeof(Queue<RigidBody>)),
        ("IslandHelper.visitedBodiesLeft", _splitListFields[0], typeof(List<RigidBody>)),
        ("IslandHelper.visitedBodiesRight", _splitListFields[1], typeof(List<RigidBody>)),
    ];

    /// <summary>
    /// Fills the solver's arbiter and island pools with fresh ones and gives its per-step arbiter and contact lists
    /// room, so new contacts mid-race take from the pools. A fresh object is what the solver would make itself, and a
    /// list's capacity is not its order, so no result changes. Does nothing for members this Jitter build names otherwise.
    /// </summary>
    private static void WarmSolverPools(World world)
    {
        // The pools get room beyond their warm content: every arbiter or island let go returns to its pool, so a pool
        // holds all the solver ever made at a time when none is in use, and growing it then allocates.
        if (_arbiterPoolField?.GetValue(world) is Stack<Arbiter> arbiters)
        {
            arbiters.EnsureCapacity(WarmArbiters * 2);
            for (var i = 0; i < WarmArbiters; i++)
            {
                arbiters.Push(new Arbiter());
            }
        }

        if (_islandPoolField?.GetValue(world) is Stack<Island> islands)
        {
            islands.EnsureCapacity(WarmIslands * 4);
            for (var i = 0; i < WarmIslands; i++)
            {
                // Room for a few bodies: cars that touch share one island, and its set of bodies grows as they join.
                var island = new Island();
                if (_islandBodiesField?.GetValue(island) is HashSet<RigidBody> bodies)
                {
                    bodies.EnsureCapacity(WarmConnections);
                }

                islands.Push(island);
            }
        }

        foreach (var field in _stepListFields)
        {
            if (field?.GetValue(world) is List<Arbiter> list)
            {
                list.EnsureCapacity(WarmArbiters);
            }
        }

        // The pair table's shards (their count follows the machine's cores) each grow on their own as new pairs land
        // in them, so each gets room for its share of the warm arbiters, twice.
        if (_pairTableField?.GetValue(world) is { } table
            && _pairShardsField?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] { Length: > 0 } shards)
        {
            var room = System.Math.Max(WarmShardArbiters, 2 * WarmArbiters / shards.Length);
            foreach (var shard in shards)
            {
                shard.EnsureCapacity(room);
            }
        }

        // The deterministic solver sorts each step's contacts and islands into lists kept between steps. Their entry
        // types are the solver's own, so their room is set through the lists' capacity by name.
        RoomInList(_sortedContactsField?.GetValue(world), _sortedContactsType, WarmArbiters);
        RoomInList(_islandRangesField?.GetValue(world), _islandRangesType, WarmIslands);
        if (_handleToIslandField?.GetValue(world) is Dictionary<int, int> handles)
        {
            handles.EnsureCapacity(WarmArbiters);
        }

        RoomInBag<Arbiter>(_newArbitersField?.GetValue(world), _newArbitersArrayField, WarmArbiters);
        RoomInBag<Jitter2.Unmanaged.JHandle<ContactData>>(_brokenArbitersField?.GetValue(world), _brokenArbitersArrayField, WarmArbiters);
        RoomInBag<IDynamicTreeProxy>(_movedProxiesField?.GetValue(world.DynamicTree), _movedProxiesArrayField, WarmTreeNodes);
        if (_freeNodesField?.GetValue(world.DynamicTree) is Stack<int> freeNodes)
        {
            freeNodes.EnsureCapacity(WarmTreeNodes);
        }

        if (_sleepingIslandsField?.GetValue(world) is Stack<(Island Island, bool RaiseEvent)> sleeping)
        {
            sleeping.EnsureCapacity(WarmIslands);
        }

        // Made now on this (the simulating) thread: a thread's first look at a value of its own allocates.
        foreach (var field in _deferredQueueFields)
        {
            if (field?.GetValue(world) is ThreadLocal<Queue<int>> deferred)
            {
                deferred.Value?.EnsureCapacity(WarmArbiters);
            }
        }

        WarmSplitSearch();
    }

    /// <summary>
    /// The solver splits an island (two cars that touched part again) with search queues and lists it keeps per thread
    /// and makes at the first split on a thread; they are made here, on the simulating thread, with room.
    /// </summary>
    private static void WarmSplitSearch()
    {
        foreach (var field in _splitQueueFields)
        {
            SplitStorage<Queue<RigidBody>>(field)?.EnsureCapacity(WarmSplitBodies);
        }

        foreach (var field in _splitListFields)
        {
            SplitStorage<List<RigidBody>>(field)?.EnsureCapacity(WarmSplitBodies);
        }
    }

    /// <summary>
    /// This thread's search storage in <paramref name="field"/>, made now (empty) when no split on this thread has
    /// made it yet (another world's may have); null when this Jitter build has no such field of that type.
    /// </summary>
    private static T? SplitStorage<T>(FieldInfo? field)
        where T : class, new()
    {
        if (field is null || field.FieldType != typeof(T))
        {
            return null;
        }

        if (field.GetValue(null) is not T storage)
        {
            storage = new T();
            field.SetValue(null, storage);
        }

        return storage;
    }

    private static void RoomInList(object? list, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type? type, int capacity)
    {
        if (list is not null && list.GetType() == type && type.GetProperty("Capacity") is { } property && property.GetValue(list) is int current && current < capacity)
        {
            property.SetValue(list, capacity);
        }
    }

    /// <summary>Gives an empty bag of the solver's (which has no way to grow but doubling) a larger array of its own.</summary>
    private static void RoomInBag<T>(object? bag, FieldInfo? arrayField, int capacity)
    {
        if (bag is not null && arrayField?.GetValue(bag) is T[] array && array.Length < capacity && Array.TrueForAll(array, static item => Equals(item, default(T))))
        {
            arrayField.SetValue(bag, new T[capacity]);
        }
    }

    /// <summary>The field <paramref name="name"/> of what <paramref name="holder"/> holds, when that is of the named <paramref name="type"/>.</summary>
    private static FieldInfo? MemberOf(FieldInfo? holder, [DynamicallyAccessedMembers(SolverFields)] Type? type, string name) =>
        holder is not null && holder.FieldType == type ? type.GetField(name, SolverMember) : null;

    private static FieldInfo? SplitFieldOf(string name) => _islandHelper?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);

    private const int WarmConnections = 8;

    // Room per shard of the solver's pair table, at least; and in the contact set of a solid static body, which every
    // car collider resting on it joins (five cars of five colliders crowding one platform).
    private const int WarmShardArbiters = 16;
    private const int WarmStaticContacts = 32;

    // Bodies an island split searches through on either side (the cars, with room).
    private const int WarmSplitBodies = 16;

    // Shapes moved, and tree nodes freed, in one step at most (a level has a few dozen shapes, two nodes each).
    private const int WarmTreeNodes = 512;

    /// <summary>
    /// Gives a moving body's set of contacts and list of bodies it is joined to (in touch with) room for a few, so
    /// its first touches mid-race do not grow them. Capacity is not order (the set walks its entries in the order
    /// they were stored, whatever its size): no result changes.
    /// </summary>
    private static void RoomForConnections(RigidBody rigid)
    {
        if (_contactsField?.GetValue(rigid) is HashSet<Arbiter> contacts)
        {
            contacts.EnsureCapacity(WarmConnections);
        }

        if (_connectionsField?.GetValue(rigid) is List<RigidBody> connections)
        {
            connections.EnsureCapacity(WarmConnections);
        }
    }

    /// <summary>
    /// Runs the solver's deep-penetration refinement once on two overlapping boxes, on this (the simulating) thread.
    /// That refinement keeps its working storage per thread and allocates it (about 35 KB) the first time it runs,
    /// which otherwise happens mid-race when a crowd of cars first piles up; here it happens while the level is built.
    /// The storage is reset on every run, so warming it changes no result.
    /// </summary>
    private static void WarmDeepContacts()
    {
        var box = new BoxShape(1f);
        var orientation = Jitter2.LinearMath.JQuaternion.Identity;
        var origin = Jitter2.LinearMath.JVector.Zero;
        var offset = new Jitter2.LinearMath.JVector(0.1f, 0.2f, 0.05f);
        NarrowPhase.MprEpa(box, box, orientation, orientation, origin, offset, out _, out _, out _, out _, epaThreshold: 0f);
    }

    /// <summary>The world of the running host, made on first use.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static PhysicsWorld Current => For(EngineHost.Current ?? throw new InvalidOperationException("No engine host is running."));

    /// <summary>Gravity in world units per second squared. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Length of a physics step in seconds (the host's fixed step).</summary>
    public float StepLength => _host.Clock.FixedDeltaTime;

    /// <summary>
    /// How far the host's clock has run past the last physics step, as a share of a step in [0, 1): the blend factor
    /// for <see cref="PhysicsBody.InterpolatedPosition"/> when drawing.
    /// </summary>
    public float InterpolationAlpha => (float)System.Math.Clamp(_host.Clock.Accumulator / _host.Clock.FixedDeltaTime, 0.0, 1.0);

    /// <summary>Solver iterations (velocity, relaxation) per step. Default (6, 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Pairs set by <see cref="IgnoreCollision"/> and not yet undone or destroyed (diagnostics, tests).</summary>
    internal int IgnoredPairCount => _ignoredPairs.Count;

    /// <summary>Shapes the world maps back to their colliders (diagnostics, tests).</summary>
    internal int ShapeOwnerCount => _shapeOwners.Count;

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders registered in the world (including ones scaled to zero).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Slots and pairs of the tree's table of candidate pairs (see <see cref="PairTable"/>).</summary>
    internal (int Slots, int Pairs) PairTableInfo => _world.DynamicTree.HashSetInfo;

    /// <summary>The host this world belongs to.</summary>
    public EngineHost Host => _host;

    /// <summary>
    /// The correction to draw <paramref name="transform"/> at its interpolated pose: the
    /// <see cref="PhysicsBody.RenderCorrection"/> of the nearest dynamic body at or above it, identity when there is
    /// none. The renderer draws <c>transform.LocalToWorldMatrix × correction</c> with <see cref="InterpolationAlpha"/>.
    /// </summary>
    public static Matrix4x4 RenderCorrectionFor(Transform transform, float alpha)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PhysicsBody { Rigid: not null } body)
                {
                    return body.RenderCorrection(alpha);
                }
            }
        }

        return Matrix4x4.Identity;
    }

    /// <summary>The physics world of <paramref name="host"/>, made and plugged into its loop on first use.</summary>
    public static PhysicsWorld For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _worlds.GetValue(host, static h => new PhysicsWorld(h));
    }

    /// <summary>
    /// Whether two layers collide (and report triggers). By default every pair does.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerCollisions[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>
    /// Makes colliders on two layers pass through each other and report no triggers (or restores them). Applies to
    /// contacts found after the call; queries never consult it.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1 << layerB);
            _layerCollisions[layerB] &= ~(1 << layerA);
            DropContactsBetweenIgnoredLayers();
        }
        else
        {
            _layerCollisions[layerA] |= 1 << layerB;
            _layerCollisions[layerB] |= 1 << layerA;
        }
    }

    /// <summary>
    /// <see cref="IgnoreLayerCollision(int, int, bool)"/> by layer names (see <see cref="Layers"/>).
    /// </summary>
    /// <exception cref="ArgumentException">A name is not a defined layer.</exception>
    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true) =>
        IgnoreLayerCollision(NamedLayer(layerA), NamedLayer(layerB), ignore);

    /// <summary>
    /// Makes two colliders pass through each other and report no triggers (or restores them), whatever their layers.
    /// The setting survives disabling and enabling either collider. A touching pair separates its contact at once.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b)
        {
            return;
        }

        var key = PairKey(a.StableId, b.StableId);
        if (!ignore)
        {
            if (_ignoredPairs.Remove(key))
            {
                a.IgnoredPartners?.Remove(b);
                b.IgnoredPartners?.Remove(a);
            }

            return;
        }

        if (!_ignoredPairs.Add(key))
        {
            return;
        }

        // Each side knows its partners, so a destroyed collider takes its pairs with it.
        (a.IgnoredPartners ??= []).Add(b);
        (b.IgnoredPartners ??= []).Add(a);
        a.IgnoreWorld = this;
        b.IgnoreWorld = this;
        if (a.InWorld && b.InWorld && a.Shape is not null && b.Shape is not null)
        {
            var low = System.Math.Min(a.Shape.ShapeId, b.Shape.ShapeId);
            var high = System.Math.Max(a.Shape.ShapeId, b.Shape.ShapeId);
            if (_world.GetArbiter(low, high, out var arbiter))
            {
                _world.Remove(arbiter);
            }
        }
    }

    /// <summary>Drops every ignored pair of a destroyed collider.</summary>
    internal void ForgetIgnores(Collider collider)
    {
        var partners = collider.IgnoredPartners;
        if (partners is null)
        {
            return;
        }

        foreach (var partner in partners)
        {
            _ignoredPairs.Remove(PairKey(collider.StableId, partner.StableId));
            partner.IgnoredPartners?.Remove(collider);
        }

        collider.IgnoredPartners = null;
        collider.IgnoreWorld = null;
    }

    /// <summary>Whether <see cref="IgnoreCollision"/> is set for the pair.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return _ignoredPairs.Contains(PairKey(a.StableId, b.StableId));
    }

    /// <summary>Unplugs the world from its host and frees the simulation. Bodies and colliders left behind stop simulating.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.Systems.Remove(LoopPhase.PhysicsSimulate, _simulate);
        _host.Systems.Remove(LoopPhase.PhysicsContacts, _contacts);
        SetDebugDrawing(false);
        _worlds.Remove(_host);
        foreach (var body in _bodies)
        {
            body.Rigid = null;
            body.World = null;
        }

        foreach (var collider in _colliders)
        {
            collider.World = null;
            collider.Id = 0;
            collider.Body = null;
            collider.StaticBody = null;
            collider.InWorld = false;
        }

        _bodies.Clear();
        _colliders.Clear();
        _world.Dispose();
    }

    internal static PhysicsWorld ForScene(Scene scene) => For(scene.Host);

    internal bool LayersCollide(int layerA, int layerB) => (_layerCollisions[layerA] & (1 << layerB)) != 0;

    internal bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Count != 0 && _ignoredPairs.Contains(PairKey(a.StableId, b.StableId));

    internal bool PairInteracts(Collider a, Collider b) => LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !IsIgnored(a, b);

    internal void AddBody(PhysicsBody body)
    {
        ThrowIfDisposed();
        if (body.World is not null)
        {
            return;
        }

        body.World = this;
        body.EndpointId = ++_nextId;
        var rigid = _world.CreateRigidBody();
        RoomForConnections(rigid);
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        rigid.Tag = body;
        rigid.Position = position;
        rigid.Orientation = rotation;
        rigid.Damping = (0f, 0f);
        rigid.AffectedByGravity = false;
        rigid.DeactivationTime = body.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        rigid.EnableCcd = body.ContinuousCollision;
        rigid.BeginCollide += _onBeginCollide;
        body.Rigid = rigid;
        ApplyMotion(body);
        if (!body.IsKinematic)
        {
            rigid.Velocity = body.StoredVelocity;
            rigid.AngularVelocity = body.StoredAngularVelocity;
        }

        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
        body.PreviousPosition = body.CurrentPosition = position;
        body.PreviousRotation = body.CurrentRotation = rotation;
        _bodies.Add(body);

        // Colliders already registered below this object (static, or on a body further up) move onto it.
        _scratchColliders.Clear();
        body.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var collider in _scratchColliders)
        {
            if (collider.Id != 0 && collider.Body != body && FindBody(collider) == body)
            {
                Detach(collider);
                Attach(collider, body);
            }
        }

        _scratchColliders.Clear();
        body.MassDirty = true;
        RecomputeMass(body);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.World != this || body.Rigid is null)
        {
            return;
        }

        var rigid = body.Rigid;
        body.StoredVelocity = rigid.Velocity;
        body.StoredAngularVelocity = rigid.AngularVelocity;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(body.AttachedColliders);
        foreach (var collider in _scratchColliders)
        {
            Detach(collider);
        }

        rigid.BeginCollide -= _onBeginCollide;
        _world.Remove(rigid);
        body.Rigid = null;
        body.World = null;
        body.PendingLinear = Vector3.Zero;
        body.PendingAngular = Vector3.Zero;
        _bodies.Remove(body);

        // When only the body goes (its object stays active), its colliders fall back to a body further up or become static.
        if (body.SceneObject.ActiveInHierarchy && !body.IsDestroyed)
        {
            foreach (var collider in _scratchColliders)
            {
                if (collider.Id != 0)
                {
                    Attach(collider, FindBody(collider));
                }
            }
        }

        _scratchColliders.Clear();
    }

    internal void AddCollider(Collider collider)
    {
        ThrowIfDisposed();
        if (collider.Id != 0)
        {
            return;
        }

        collider.World = this;
        collider.Id = ++_nextId;
        _colliders.Add(collider);
        collider.SceneObject.LayerChanged += _onLayerChanged;
        Attach(collider, FindBody(collider));
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.World != this || collider.Id == 0)
        {
            return;
        }

        Detach(collider);

        // A collider that leaves the world leaves the shape map too, or every torn-down level would stay reachable
        // from it; switched on again, it maps its shape afresh.
        if (collider.Shape is { } shape && _shapeOwners.TryGetValue(shape.ShapeId, out var owner) && owner == collider)
        {
            _shapeOwners.Remove(shape.ShapeId);
        }

        _colliders.Remove(collider);
        collider.SceneObject.LayerChanged -= _onLayerChanged;
        collider.Id = 0;
        collider.World = null;
    }

    internal void OnColliderRebuild(Collider collider)
    {
        if (collider.Id == 0)
        {
            return;
        }

        RemoveShape(collider);
        collider.Primitive = null;
        collider.CachedPrimitive = null;
        collider.SyncStamp = -1;
        SyncCollider(collider);
        if (collider.Body is not null)
        {
            UpdateBodyMaterial(collider.Body);
        }
    }

    internal void OnColliderMaterialChanged(Collider collider)
    {
        if (collider.Body is not null)
        {
            UpdateBodyMaterial(collider.Body);
        }
        else if (collider.StaticBody is not null)
        {
            collider.StaticBody.Friction = collider.Material.Friction;
            collider.StaticBody.Restitution = collider.Material.Bounciness;
        }
    }

    internal void OnBodyMotionChanged(PhysicsBody body)
    {
        if (body.Rigid is not null)
        {
            ApplyMotion(body);
            body.MassDirty = true;
        }
    }

    /// <summary>Carries a pose game code just gave the body's transform into the body (a teleport keeping velocity).</summary>
    internal void SyncBodyNow(PhysicsBody body)
    {
        if (body.Rigid is null)
        {
            return;
        }

        var position = body.Transform.Position;
        var rotation = body.Transform.Rotation;
        Teleport(body, position, rotation);
    }

    /// <summary>A collider's object changed layer: its contacts are dropped and found again under the new rules.</summary>
    private void OnLayerChanged(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Id: not 0 } collider && collider.World == this)
            {
                OnColliderRebuild(collider);
            }
        }
    }

    private void DropContactsBetweenIgnoredLayers()
    {
        _arbiterScratch.Clear();
        foreach (var body in _bodies)
        {
            foreach (var arbiter in body.Rigid!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (_shapeOwners.TryGetValue(data.Key.Key1, out var a) && _shapeOwners.TryGetValue(data.Key.Key2, out var b)
                    && !LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !_arbiterScratch.Contains(arbiter))
                {
                    _arbiterScratch.Add(arbiter);
                }
            }
        }

        foreach (var arbiter in _arbiterScratch)
        {
            _world.Remove(arbiter);
        }

        _arbiterScratch.Clear();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static int NamedLayer(string name)
    {
        var layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"No layer is named '{name}'.", nameof(name));
    }

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
    }

    /// <summary>The nearest enabled body on the collider's object or above it, or null.</summary>
    private static PhysicsBody? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PhysicsBody { Rigid: not null } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void ApplyMotion(PhysicsBody body)
    {
        var rigid = body.Rigid!;
        if (body.IsKinematic)
        {
            rigid.MotionType = MotionType.Kinematic;
            rigid.AllowedMotion = MotionAxes.All;
            rigid.Velocity = Jitter2.LinearMath.JVector.Zero;
            rigid.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        else
        {
            rigid.MotionType = MotionType.Dynamic;
            rigid.AllowedMotion = body.AllowedAxes;
        }
    }

    private void Attach(Collider collider, PhysicsBody? body)
    {
        collider.Body = body;
        if (body is not null)
        {
            body.AttachedColliders.Add(collider);
        }
        else
        {
            var rigid = collider.ParkedWorld == this && collider.ParkedStaticBody is { } parked ? parked : _world.CreateRigidBody();
            if (!collider.IsTrigger && _contactsField?.GetValue(rigid) is HashSet<Arbiter> contacts)
            {
                // Solid ground meets every car that lands on it; trigger shapes never get contacts.
                contacts.EnsureCapacity(WarmStaticContacts);
            }

            collider.ParkedStaticBody = null;
            collider.ParkedWorld = null;
            var position = collider.Transform.Position;
            var rotation = collider.Transform.Rotation;
            rigid.Position = position;
            rigid.Orientation = rotation;
            rigid.Tag = collider;
            rigid.Friction = collider.Material.Friction;
            rigid.Restitution = collider.Material.Bounciness;
            collider.StaticBody = rigid;
            collider.StaticPosition = position;
            collider.StaticRotation = rotation;
        }

        collider.Primitive = null;
        collider.SyncStamp = -1;
        SyncCollider(collider);
        if (body is not null)
        {
            UpdateBodyMaterial(body);
        }
        else
        {
            // Made static only now, with its pose and shape in place, so its shape leaves the tree's moving set.
            collider.StaticBody!.MotionType = MotionType.Static;
        }
    }

    private void Detach(Collider collider)
    {
        RemoveShape(collider);

        // Building a convex shape is costly; a collider switched off and on again (a car's body colliders on every
        // ramp, a tier's body on every body swap) gets its old one back.
        if (collider.Primitive is not null)
        {
            collider.CachedPrimitive = collider.Primitive;
            collider.CachedScale = collider.BuiltScale;
        }

        collider.Primitive = null;
        var body = collider.Body;
        if (body is not null)
        {
            body.AttachedColliders.Remove(collider);
            body.MassDirty = true;
            collider.Body = null;
        }

        if (collider.StaticBody is not null)
        {
            if (collider.IsDestroyed)
            {
                _world.Remove(collider.StaticBody);
            }
            else
            {
                // Left in the world without shapes (it meets nothing) for the collider's next switch-on.
                collider.ParkedStaticBody = collider.StaticBody;
                collider.ParkedWorld = this;
            }

            collider.StaticBody = null;
        }
    }

    /// <summary>A destroyed collider's parked static body leaves the world.</summary>
    internal void ReleaseParked(Collider collider)
    {
        if (collider.ParkedStaticBody is { } parked && !_disposed)
        {
            _world.Remove(parked);
        }

        collider.ParkedStaticBody = null;
        collider.ParkedWorld = null;
    }

    private RigidBody? RigidOf(Collider collider) => collider.Body?.Rigid ?? collider.StaticBody;

    private void RemoveShape(Collider collider)
    {
        if (!collider.InWorld || collider.Shape is null)
        {
            return;
        }

        RigidOf(collider)?.RemoveShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        _shapeVersion++;
        collider.InWorld = false;
        if (collider.Body is not null)
        {
            collider.Body.MassDirty = true;
        }
    }

    private void UpdateBodyMaterial(PhysicsBody body)
    {
        if (body.Rigid is null)
        {
            return;
        }

        // Jitter combines per body (by the larger value) when a contact starts; the per-material combine is applied
        // to each new contact in OnBeginCollide. The body value is that of its first solid collider.
        var material = PhysicsMaterial.Default;
        foreach (var collider in body.AttachedColliders)
        {
            if (!collider.IsTrigger)
            {
                material = collider.Material;
                break;
            }
        }

        body.Rigid.Friction = material.Friction;
        body.Rigid.Restitution = material.Bounciness;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (_shapeOwners.TryGetValue(data.Key.Key1, out var a) && _shapeOwners.TryGetValue(data.Key.Key2, out var b))
        {
            data.Friction = PhysicsMaterial.CombineFriction(a.Material, b.Material);
            data.Restitution = PhysicsMaterial.CombineBounciness(a.Material, b.Material);
        }
    }

    /// <summary>Decides which shape pairs reach the narrow phase: solid pairs whose layers collide and that are not ignored.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ColliderShapes.OwnerOf(proxyA) is not { } ca || ColliderShapes.OwnerOf(proxyB) is not { } cb)
            {
                return true;
            }

            if (owner.Profiling)
            {
                owner.NotePairCheck(ca, cb);
            }

            // Trigger pairs get no contact; they are tested after the step, with the poses it produced.
            if (ca.IsTrigger || cb.IsTrigger)
            {
                // Two static colliders never meet (they may well overlap, a pickup resting on its platform).
                if ((ca.Body is not null || cb.Body is not null) && ca.EndpointId != cb.EndpointId && owner.PairInteracts(ca, cb))
                {
                    owner.NoteTriggerCandidate(ca, (RigidBodyShape)proxyA, cb, (RigidBodyShape)proxyB);
                }

                return false;
            }

            var interacts = owner.PairInteracts(ca, cb);
            if (interacts && owner.Profiling)
            {
                owner.NoteSolidPair();
            }

            return interacts;
        }
    }
}
