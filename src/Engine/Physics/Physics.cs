using System.Numerics;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics service: gravity, the 32-layer collision matrix and queries against every enabled collider.
/// Query rules: directions need not be unit length (a zero direction, or a zero, negative or non-finite length hits
/// nothing); distances are in metres along the direction; a hit exactly at the maximum distance counts; the
/// single-hit casts skip colliders their shape overlaps at its start; the buffer forms report those at distance 0
/// with a zero point, fill at most the buffer's length in no particular order and return the count. Every query
/// takes a layer mask and a trigger rule. Queries must run on the main thread, never during a physics step.
/// </summary>
public static partial class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>Character bodies: player and NPC capsules, ragdolls that collide as characters.</summary>
    public const int CharacterLayer = 3;
    /// <summary>Collides with nothing.</summary>
    public const int NoCollisionLayer = 6;
    /// <summary>Collides with the world (layer 0) only.</summary>
    public const int WorldOnlyLayer = 7;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static readonly int[] _collides = new int[32];
    /// <summary>Ignored pairs by <see cref="PairKey"/>, hashed by the set's own comparer for longs (no call through an interface).</summary>
    private static readonly HashSet<long> _ignoredPairs = new();

    static Physics() => ResetSettings();

    /// <summary>Gravity in m/s², applied from the next physics step.</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    internal static void ResetSettings()
    {
        gravity = DefaultGravity;
        queriesHitTriggers = true;
        _ignoredPairs.Clear();
        for (int i = 0; i < 32; i++) _collides[i] = AllLayers;
        // Layer 6 collides with nothing; layer 7 with the world (layer 0) only.
        for (int i = 0; i < 32; i++)
        {
            SetPair(NoCollisionLayer, i, false);
            if (i != 0) SetPair(WorldOnlyLayer, i, false);
        }
    }

    private static void SetPair(int a, int b, bool collide)
    {
        if (collide) { _collides[a] |= 1 << b; _collides[b] |= 1 << a; }
        else { _collides[a] &= ~(1 << b); _collides[b] &= ~(1 << a); }
    }

    /// <summary>Makes two layers pass through each other (or collide again). Existing contacts end at the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        SetPair(layer1, layer2, !ignore);
        PhysicsWorld.RefilterAll(allowsMore: !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _collides[layer];
    }

    internal static bool LayersCollide(int a, int b) => (_collides[a] & (1 << b)) != 0;

    /// <summary>Makes two colliders pass through each other (e.g. the parts of one ragdoll), or collide again.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long key = PairKey(a, b);
        if (ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key))
        {
            // setting a pair apart ends only that pair's contacts; letting one meet makes the tree pair everything anew
            if (ignore) PhysicsWorld.DropContacts(a, b);
            else PhysicsWorld.RefilterAll(allowsMore: true);
        }
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    internal static bool IsPairIgnored(Collider a, Collider b) => _ignoredPairs.Count != 0 && _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>
    /// Both ids in one number, multiplied by a large odd constant: a long's hash folds its halves together, and the
    /// parts of one ragdoll, numbered one after another, would fall into a handful of buckets unmixed. A product with
    /// an odd number can be undone (it has an inverse), so two pairs never share a key.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = Math.Min(a._id, b._id), y = Math.Max(a._id, b._id);
        return (long)((((ulong)(uint)x << 32) | (uint)y) * 0x9E3779B97F4A7C15UL);
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    /// <summary>Brings static colliders to their transforms now (queries do it themselves once per frame and step).</summary>
    public static void SyncTransforms()
    {
        if (PhysicsWorld.HasWorld) PhysicsWorld.SyncStatics();
    }
}
