/*
 * Checks rays, shape casts, overlap tests and yes-or-no checks against a fixed set of colliders
 * whose positions give easily computed distances. The constructor builds that world, and xUnit
 * creates a new instance for each test case, so a test may move or disable colliders freely.
 * Tables of named cases feed the theories, and the single facts cover buffer forms, trigger
 * options, bodies, changed colliders and meshes. No test steps the simulation: queries must answer
 * from the colliders as they were just set up.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Every query rule against one small world: a ground slab, a wall whose near face is at x = 4.5, a standing
/// capsule at z = 5, a trigger box whose near face is at x = -4, and a crate with a rigid body at z = -5.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsQueryTests : FrameTest
{
    /// <summary>
    /// Mask of layer 0, which holds the ground, the wall and the crate; the capsule is on layer 3
    /// and the trigger on layer 8.
    /// </summary>
    private const int World = 1 << 0;
    /// <summary>
    /// Tolerance for distances, and for the length of the difference between two vectors in
    /// AssertNear.
    /// </summary>
    private const float Eps = 0.01f;
    private readonly Collider _ground, _wall, _capsule, _trigger, _crate;

    public PhysicsQueryTests()
    {
        // The ground's top is at y = 0, which the height of the other shapes is reckoned from.
        _ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Spans x 4.5 to 5.5, y 0 to 2 and z -2 to 2.
        _wall = Box("wall", new Vector3(5, 1, 0), new Vector3(1, 2, 4));
        var cap = new SceneObject("capsule") { layer = 3 };
        cap.transform.position = new Vector3(0, 1, 5);
        var cc = cap.AddComponent<CapsuleCollider>();
        // With its centre at z = 5 and a radius of 0.5, the side facing the origin is at z = 4.5.
        cc.radius = 0.5f;
        cc.height = 2f;
        _capsule = cc;
        // Spans x -6 to -4, on a layer of its own so that a mask can drop it.
        _trigger = Box("trigger", new Vector3(-5, 1, 0), new Vector3(2, 2, 2), layer: 8);
        _trigger.isTrigger = true;
        // Spans z -5.5 to -4.5 and stands on the ground.
        _crate = Box("crate", new Vector3(0, 0.5f, -5), new Vector3(1, 1, 1));
        _crate.gameObject.AddComponent<RigidBody>().mass = 15f;
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// A mask of -1 has all bits set and so takes in all layers. Distances are in world units, not
    /// multiples of the direction: (10, 0, 0) still gives 4.5 to the wall. A null collider means a
    /// miss. The ray that starts at x = 5 is in the middle of the wall, which is skipped, and
    /// nothing lies beyond it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float, Vector3> Rays => new()
    {
        // name, origin, direction, max distance, mask, expected collider, distance, normal
        { "nearest face", new(0, 1, 0), new(1, 0, 0), 10f, -1, "wall", 4.5f, new(-1, 0, 0) },
        { "direction need not be unit", new(0, 1, 0), new(10, 0, 0), 10f, -1, "wall", 4.5f, new(-1, 0, 0) },
        { "hit exactly at max distance counts", new(0, 1, 0), new(1, 0, 0), 4.5f, -1, "wall", 4.5f, new(-1, 0, 0) },
        { "just short of max distance misses", new(0, 1, 0), new(1, 0, 0), 4.49f, -1, null, 0f, default },
        { "masked layer is skipped", new(0, 1, 0), new(1, 0, 0), 10f, ~World, null, 0f, default },
        { "down onto the ground", new(1, 3, 1), new(0, -1, 0), 10f, -1, "ground", 3f, new(0, 1, 0) },
        { "trigger hit by default", new(0, 1, 0), new(-1, 0, 0), 10f, -1, "trigger", 4f, new(1, 0, 0) },
        { "capsule side", new(0, 1, 0), new(0, 0, 1), 10f, -1, "capsule", 4.5f, new(0, 0, -1) },
        { "zero direction hits nothing", new(0, 1, 0), Vector3.Zero, 10f, -1, null, 0f, default },
        { "zero length hits nothing", new(0, 1, 0), new(1, 0, 0), 0f, -1, null, 0f, default },
        { "negative length hits nothing", new(0, 1, 0), new(1, 0, 0), -5f, -1, null, 0f, default },
        { "starting inside skips that collider", new(5, 1, 0), new(1, 0, 0), 10f, -1, null, 0f, default },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_ReportsTheNearestHit(string name, Vector3 origin, Vector3 dir, float max, int mask, string? expected, float distance, Vector3 normal)
    {
        bool hit = Engine.Physics.Physics.Raycast(origin, dir, out var info, max, mask);
        Assert.True(hit == (expected != null), name);
        if (expected == null)
        {
            // A miss must also leave the hit record at its default, so that no stale collider or
            // distance can be read from it.
            Assert.Equal(default, info);
            return;
        }
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, Eps);
        AssertNear(normal, info.normal, name);
        // The direction is normalised because one case passes a longer one. The zero direction,
        // which would give NaN here, is a miss and has returned already.
        AssertNear(origin + Vector3.Normalize(dir) * distance, info.point, name);
    }

    /// <summary>
    /// The distance is how far the shape travels, so the radius comes off: a sphere of 0.5 reaches
    /// the wall's face after 4.5 - 0.5 = 4, a capsule of 0.3 after 4.2. The lying capsule falls 2.3
    /// - 0.3 = 2. In the ground case the sphere's underside is at 0.3 - 0.5 = -0.2, so it overlaps
    /// from the start.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3, string?, float, Vector3> Casts => new()
    {
        // name, end sphere 1, end sphere 2, radius, direction, expected, distance, normal
        { "sphere to the wall", new(0, 1, 0), new(0, 1, 0), 0.5f, new(1, 0, 0), "wall", 4f, new(-1, 0, 0) },
        { "capsule to the wall", new(0, 0.6f, 0), new(0, 1.4f, 0), 0.3f, new(1, 0, 0), "wall", 4.2f, new(-1, 0, 0) },
        { "sphere to the capsule", new(0, 1, 0), new(0, 1, 0), 0.5f, new(0, 0, 1), "capsule", 4f, new(0, 0, -1) },
        { "lying capsule drops on the ground", new(-1, 2.3f, 2), new(1, 2.3f, 2), 0.3f, new(0, -1, 0), "ground", 2f, new(0, 1, 0) },
        { "overlapping the ground at the start: the ground is skipped", new(0, 0.3f, 0), new(0, 0.3f, 0), 0.5f, new(1, 0, 0), "wall", 4f, new(-1, 0, 0) },
        { "inside the wall at the start, nothing beyond", new(5, 1, 0), new(5, 1, 0), 0.3f, new(1, 0, 0), null, 0f, default },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void ShapeCasts_ReportTheNearestHitWithOutwardNormal(string name, Vector3 p1, Vector3 p2, float radius, Vector3 dir, string? expected, float distance, Vector3 normal)
    {
        // Equal end spheres mark a sphere case, so one table serves both casts.
        bool hit = p1 == p2
            ? Engine.Physics.Physics.SphereCast(p1, radius, dir, out var info, 10f)
            : Engine.Physics.Physics.CapsuleCast(p1, p2, radius, dir, out info, 10f);
        Assert.True(hit == (expected != null), name);
        if (expected == null)
        {
            Assert.Equal(default, info);
            return;
        }
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, Eps);
        AssertNear(normal, info.normal, name);
    }

    [Fact]
    public void SphereCast_ExactlyAtMaxDistance_CountsAndShortOfItMisses()
    {
        // The sphere touches the wall after travelling exactly 4, which counts as within reach;
        // 3.9 falls short.
        Assert.True(Engine.Physics.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out var h, 4f));
        Assert.Equal(4f, h.distance, Eps);
        Assert.False(Engine.Physics.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out _, 3.9f));
        // A zero direction hits nothing, however long the cast.
        Assert.False(Engine.Physics.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.Zero, out _, 10f));
    }

    /// <summary>
    /// Unlike the single-hit cast, which skips what it overlaps at the start, the buffer form
    /// reports it.
    /// </summary>
    [Fact]
    public void AllHitsCast_ReportsStartOverlapsAtDistanceZeroWithZeroPoint()
    {
        var hits = new RaycastHit[8];
        int n = Engine.Physics.Physics.SphereCastNonAlloc(new Vector3(0, 0.3f, 0), 0.5f, Vector3.UnitX, hits, 10f);
        // Just the first n entries are results. Keying by name keeps the test free of the order of
        // hits, and a collider reported twice would throw here.
        var byName = hits.Take(n).ToDictionary(h => h.collider!.name);
        Assert.Equal(new[] { "ground", "wall" }, byName.Keys.Order());
        // The sphere dips 0.2 into the ground before it moves, so there is no travel and no point
        // of first touch to give.
        Assert.Equal(0f, byName["ground"].distance);
        Assert.Equal(Vector3.Zero, byName["ground"].point);
        Assert.Equal(4f, byName["wall"].distance, Eps);
        // The point lies on the wall's face at 4.5, while the distance of 4 is the travel of the
        // sphere's centre.
        Assert.Equal(4.5f, byName["wall"].point.X, Eps);
    }

    [Fact]
    public void AllHitsRay_ReportsEveryColliderAlongItUpToTheBufferLength()
    {
        var hits = new RaycastHit[8];
        // The ray runs from x = -10 to 10 at y = 1, entering the trigger at -4 and the wall at
        // 4.5.
        int n = Engine.Physics.Physics.RaycastNonAlloc(new Vector3(-10, 1, 0), Vector3.UnitX, hits, 20f);
        Assert.Equal(new[] { "trigger", "wall" }, hits.Take(n).Select(h => h.collider!.name).Order());
        // Taking out layers 0 and 8 removes both colliders on the path.
        Assert.Equal(0, Engine.Physics.Physics.RaycastNonAlloc(new Vector3(-10, 1, 0), Vector3.UnitX, hits, 20f, ~World & ~(1 << 8)));
        Assert.Equal(1, Engine.Physics.Physics.RaycastNonAlloc(new Vector3(-10, 1, 0), Vector3.UnitX, hits, 20f,
            queryTriggerInteraction: QueryTriggerInteraction.Ignore));
        // Two colliders lie on the ray but the buffer holds one, so the count stops at 1. Which of
        // the two is kept is left open.
        var one = new RaycastHit[1];
        Assert.Equal(1, Engine.Physics.Physics.RaycastNonAlloc(new Vector3(-10, 1, 0), Vector3.UnitX, one, 20f));
        // Inside the wall at the start: reported at distance 0 by the buffer form.
        n = Engine.Physics.Physics.RaycastNonAlloc(new Vector3(5, 1, 0), Vector3.UnitX, hits, 10f);
        // The single-hit ray skips the wall from this same start.
        Assert.Equal(1, n);
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(Vector3.Zero, hits[0].point);
    }

    [Fact]
    public void Triggers_FollowTheTriggerOption()
    {
        var o = new Vector3(0, 1, 0);
        // The trigger is the sole collider on this path, so the answer depends on the option
        // alone.
        Assert.True(Engine.Physics.Physics.Raycast(o, -Vector3.UnitX, 10f, -1, QueryTriggerInteraction.Collide));
        Assert.False(Engine.Physics.Physics.Raycast(o, -Vector3.UnitX, 10f, -1, QueryTriggerInteraction.Ignore));
        // The static setting decides for queries that name no option; an explicit Collide still
        // finds the trigger.
        Engine.Physics.Physics.queriesHitTriggers = false;
        Assert.False(Engine.Physics.Physics.Raycast(o, -Vector3.UnitX, 10f));
        Assert.False(Engine.Physics.Physics.CheckSphere(new Vector3(-5, 1, 0), 0.2f));
        Assert.True(Engine.Physics.Physics.CheckSphere(new Vector3(-5, 1, 0), 0.2f, -1, QueryTriggerInteraction.Collide));
    }

    /// <summary>
    /// Names are listed in alphabetical order, as the test sorts what it gets. In the near-miss
    /// case the wall's nearest corner (4.5, 2, 2) is about 0.64 from the centre, beyond the radius
    /// of 0.45, although the sphere's bounding box reaches it. The rotated box takes half sizes:
    /// 0.8 turned by 0.5 radians reaches about 0.70 along x, to -4.2, past the trigger's face at
    /// -4.
    /// </summary>
    public static TheoryData<string, Func<Collider[], int>, string[]> Overlaps => new()
    {
        { "sphere touching the wall", b => Engine.Physics.Physics.OverlapSphereNonAlloc(new(4.2f, 1, 0), 0.5f, b), ["wall"] },
        { "sphere whose box touches but shape does not", b => Engine.Physics.Physics.OverlapSphereNonAlloc(new(4.1f, 2.35f, 2.35f), 0.45f, b), [] },
        { "capsule touching wall and ground", b => Engine.Physics.Physics.OverlapCapsuleNonAlloc(new(4.2f, 0.3f, 0), new(4.2f, 1.5f, 0), 0.4f, b), ["ground", "wall"] },
        { "mask keeps only layer 3", b => Engine.Physics.Physics.OverlapCapsuleNonAlloc(new(0, 0.3f, 4.5f), new(0, 1.5f, 4.5f), 0.4f, b, 1 << 3), ["capsule"] },
        { "rotated box finds the trigger", b => Engine.Physics.Physics.OverlapBoxNonAlloc(new(-3.5f, 1, 0), new(0.8f, 0.1f, 0.1f), b, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)), ["trigger"] },
        { "box ignoring triggers", b => Engine.Physics.Physics.OverlapBoxNonAlloc(new(-3.5f, 1, 0), new(0.8f, 0.1f, 0.1f), b, Quaternion.Identity, -1, QueryTriggerInteraction.Ignore), [] },
        { "buffer of one", b => Engine.Physics.Physics.OverlapCapsuleNonAlloc(new(4.2f, 0.3f, 0), new(4.2f, 1.5f, 0), 0.4f, b[..1]), ["*"] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlaps_FillTheBufferWithEachColliderOnce(string name, Func<Collider[], int> query, string[] expected)
    {
        var buffer = new Collider[8];
        int n = query(buffer);
        // The star marks the case where the buffer is too short for both hits and just the count
        // is checked. Slicing an array with a range copies it, so the names would not be in this
        // buffer anyway.
        if (expected is ["*"]) { Assert.Equal(1, n); return; }
        // Comparing the whole sorted sequence also catches a collider listed twice.
        Assert.True(expected.SequenceEqual(buffer.Take(n).Select(c => c.name).Order()), $"{name}: got {string.Join(",", buffer.Take(n).Select(c => c.name))}");
    }

    [Fact]
    public void Checks_AnswerWhetherAnythingOverlaps()
    {
        // The lower end reaches 0.4 - 0.45 = -0.05, just into the ground; in the next check it
        // stops at 0.15 and touches nothing.
        Assert.True(Engine.Physics.Physics.CheckCapsule(new(0, 0.4f, 0), new(0, 1.4f, 0), 0.45f));
        Assert.False(Engine.Physics.Physics.CheckCapsule(new(0, 0.6f, 0), new(0, 1.4f, 0), 0.45f));
        // The box lies wholly inside the crate and meets none of its faces, so the inside of a
        // solid counts as overlap.
        Assert.True(Engine.Physics.Physics.CheckBox(new(0, 0.5f, -5), new(0.2f, 0.2f, 0.2f), Quaternion.Identity));
    }

    [Fact]
    public void Hit_GivesTheRigidBodyOfTheColliderAndNoneForStatics()
    {
        // At y = 0.5 the ray meets the crate's near face at z = -4.5.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitZ, out var h, 10f));
        Assert.Same(_crate, h.collider);
        Assert.Same(_crate.attachedRigidbody, h.rigidbody);
        Assert.NotNull(h.rigidbody);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out h, 10f));
        // The same variable held the crate's body a moment ago, so this also shows that a new hit
        // overwrites it.
        Assert.Null(h.rigidbody);
    }

    [Fact]
    public void DisabledAndMovedColliders_AreSeenByTheNextQuery()
    {
        _wall.enabled = false;
        // No step or sync comes between the switch and the query, so disabling must take effect at
        // once.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 10f));
        _wall.enabled = true;
        _wall.transform.position = new Vector3(8, 1, 0);
        // Hands the moved transform to the physics side before the query, as no frame runs here to
        // do it.
        Engine.Physics.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var h, 10f));
        // The near face is at 8 - 0.5 = 7.5.
        Assert.Equal(7.5f, h.distance, Eps);
        ((BoxCollider)_wall).size = new Vector3(3, 2, 4);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out h, 10f));
        // At a width of 3 the near face moves to 8 - 1.5 = 6.5, and the new size is seen without
        // another sync.
        Assert.Equal(6.5f, h.distance, Eps);
    }

    [Fact]
    public void MeshCollider_IsHitFromEitherSide()
    {
        var o = new SceneObject("mesh");
        o.transform.position = new Vector3(20, 0, 20);
        var m = o.AddComponent<MeshCollider>();
        // One flat triangle at height 1 whose inside contains the point straight above the
        // object's origin, where the rays below pass.
        m.SetTriangles([new(-2, 1, -2), new(2, 1, -2), new(0, 1, 2)], [0, 1, 2]);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(20, 3, 20), -Vector3.UnitY, out var down, 5f));
        Assert.Same(m, down.collider);
        AssertNear(Vector3.UnitY, down.normal, "from above");
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(20, 0.5f, 20), Vector3.UnitY, out var up, 5f));
        // The normal turns to face the ray, so it does not depend on the winding of the triangle.
        AssertNear(-Vector3.UnitY, up.normal, "from below");
        Assert.True(Engine.Physics.Physics.SphereCast(new Vector3(20, 3, 20), 0.2f, -Vector3.UnitY, out var s, 5f));
        // From 3 down to the triangle at 1 is 2, less the radius of 0.2.
        Assert.Equal(1.8f, s.distance, Eps);
    }

    /// <summary>
    /// Compares by the length of the difference, so small errors in several axes add up; the label
    /// names the failing case.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < Eps, $"{what}: expected {expected}, got {actual}");
}
