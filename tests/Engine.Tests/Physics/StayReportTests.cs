/*
 * Checks that stay reports go to the handlers present while a pair touches, not just to those
 * there when it began. A kinematic visitor inside a trigger zone and a crate resting on a ground
 * form two separate pairs 5 m apart. Handlers join both after contact, then one is destroyed while
 * its partner goes on counting.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Stay reports reach the components that handle them, also ones added or taken away while the pair touches.</summary>
[Collection(EngineCollection.Name)]
public sealed class StayReportTests : FrameTest
{
    private sealed class TriggerStays : Component, ITriggerListener
    {
        public int Count;
        public void OnTriggerStay(Collider other) => Count++;
    }

    /// <summary>
    /// The handler is implemented explicitly and so can be reached only through the interface; a
    /// lookup by public method name would miss it.
    /// </summary>
    private sealed class CollisionStays : Component, ICollisionListener
    {
        public int Count;
        void ICollisionListener.OnCollisionStay(Collision collision) => Count++;
    }

    /// <summary>
    /// Its count staying at 1 to the end shows that the pair never parted and entered again when
    /// handlers came and went.
    /// </summary>
    private sealed class EntersOnly : Component, ITriggerListener
    {
        public int Count;
        public void OnTriggerEnter(Collider other) => Count++;
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    [Fact]
    public void StayReports_ReachHandlersAddedWhileTouching_AndStopWhenTheyGo()
    {
        var zone = Box("zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        zone.isTrigger = true;
        var enters = zone.gameObject.AddComponent<EntersOnly>();
        var visitor = Box("visitor", new Vector3(0f, 1f, 0f), Vector3.One);
        visitor.gameObject.AddComponent<RigidBody>().isKinematic = true;
        Box("ground", new Vector3(0f, -0.5f, 5f), new Vector3(4f, 1f, 4f));
        var crate = Box("crate", new Vector3(0f, 0.5f, 5f), Vector3.One);
        crate.gameObject.AddComponent<RigidBody>();
        Wait(0.5f);
        Assert.Equal(1, enters.Count);

        // both join while their pairs go on touching
        var zoneStays = zone.gameObject.AddComponent<TriggerStays>();
        var visitorStays = visitor.gameObject.AddComponent<TriggerStays>();
        var crateStays = crate.gameObject.AddComponent<CollisionStays>();
        Wait(0.5f);
        Assert.InRange(zoneStays.Count, 20, 30);
        Assert.Equal(zoneStays.Count, visitorStays.Count);
        Assert.InRange(crateStays.Count, 20, 30);

        EngineObject.Destroy(zoneStays);
        // The destroyed component's managed object is still referenced here, so its count can be
        // read and must stay frozen from now on.
        int visitorsSoFar = visitorStays.Count, zonesSoFar = zoneStays.Count;
        Wait(0.5f);
        Assert.Equal(zonesSoFar, zoneStays.Count);
        Assert.True(visitorStays.Count > visitorsSoFar + 20);
        Assert.Equal(1, enters.Count);
    }
}
