using System.Reflection;
using Jitter2.Dynamics;

namespace Empinada.Engine.Physics;

/// <summary>Makes room up front in the solver's tables of touching pairs, so that stepping allocates nothing once bikes ride.</summary>
/// <remarks>
/// Jitter2 keeps its pairs in a set of small hash tables, one per lock, each starting empty and grown by the runtime one size at a
/// time as a new pair lands in it; it makes a new pair's object whenever its pool of them is empty; and every body keeps a set of
/// its own pairs, grown the first time that many touch it. Each of these reaches its high mark at its own moment, so a riding world
/// kept allocating a few hundred bytes now and then for minutes. Jitter2 has no setting for any of them, so their sizes are set here
/// through its fields; should a later Jitter2 lay them out differently this does nothing and the solver grows them itself, as
/// before (the step allocation test then fails and says so).
/// </remarks>
internal static class SolverReserve
{
    /// <summary>Touching pairs a world makes room for: a town's statics and a room full of bikes with their riders.</summary>
    public const int Pairs = 1024;

    /// <summary>Pairs a moving body makes room for: its wheels or limbs on the ground and on a few others.</summary>
    public const int BodyContacts = 8;

    /// <summary>Pairs a static piece makes room for: a room's bikes riding over the same stretch of road.</summary>
    public const int StaticContacts = 32;

    /// <summary>Bodies one island makes room for: a few bikes with their riders bumping into each other.</summary>
    public const int IslandBodies = 48;

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>Sizes <paramref name="solver"/>'s pair tables for <paramref name="pairs"/> pairs and fills its pool of pair objects.</summary>
    public static void Reserve(Jitter2.World solver, int pairs = Pairs)
    {
        if (typeof(Jitter2.World).GetField("arbiters", Private)?.GetValue(solver) is not { } sharded
            || sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is not Dictionary<ArbiterKey, Arbiter>[] tables
            || tables.Length == 0
            || typeof(Jitter2.World).GetField("arbiterPool", Private)?.GetValue(solver) is not Stack<Arbiter> pool)
            return;
        // Pairs spread over the tables by hash, not evenly; twice the even share keeps the fullest one from growing.
        int perTable = 2 * pairs / tables.Length + 1;
        foreach (var table in tables)
            table.EnsureCapacity(perTable);
        pool.EnsureCapacity(pairs);
        while (pool.Count < pairs / 4)
            pool.Push(new Arbiter());
    }

    private static readonly FieldInfo? ContactsField = typeof(RigidBody).GetField("InternalContacts", Private | BindingFlags.Public);
    private static readonly FieldInfo? ConnectionsField = typeof(RigidBody).GetField("InternalConnections", Private | BindingFlags.Public);
    private static readonly FieldInfo? IslandField = typeof(RigidBody).GetField("InternalIsland", Private | BindingFlags.Public);
    private static readonly FieldInfo? IslandBodiesField = IslandField?.FieldType.GetField("InternalBodies", Private | BindingFlags.Public);

    /// <summary>Makes room in <paramref name="body"/>'s own set of touching pairs for <paramref name="contacts"/> of them, which the solver
    /// otherwise grows the first time that many touch it at once: a static piece of the town the first time bikes ride onto it.</summary>
    public static void Contacts(RigidBody body, int contacts) => (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);

    /// <summary>As <see cref="Contacts"/> for a moving body, and room as well in its list of bodies it is tied to and in the island
    /// it starts in. Islands are pooled by the solver and merged and split as bikes touch and part, so once every moving body's
    /// first island has room, a crowd of bikes no longer grows them.</summary>
    public static void Moving(RigidBody body, int contacts)
    {
        Contacts(body, contacts);
        (ConnectionsField?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(contacts);
        if (IslandField?.GetValue(body) is { } island)
            (IslandBodiesField?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(IslandBodies);
    }
}
