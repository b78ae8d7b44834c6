/*
 * Covers when Helper.DelayedCall runs its callback and when it drops it. StartWith schedules from
 * inside an owner's Start during a zero-length frame, and the tests then advance game time in
 * steps of 0.1 s and count the calls.
 */
using Brenvik.Core.Shared;
using Engine.Core;

namespace Game.Tests.Modules.Core.Shared;

[Collection(GameCollection.Name)]
public sealed class HelperTests : FrameTest
{
    private sealed class Owner : Component
    {
        public int Calls;
        public Action? OnStart;
        public void Ping() => Calls++;
        protected override void Start() => OnStart?.Invoke();
    }

    /// <summary>An owner whose Start (inside the first frame, as game code would) runs <paramref name="schedule"/>.</summary>
    private static Owner StartWith(Action<Owner> schedule)
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        owner.OnStart = () => schedule(owner);
        FrameLoop.Tick(0f);
        return owner;
    }

    [Fact]
    public void DelayedCall_ReturnsAtOnce_AndWaitsGameTime()
    {
        var owner = StartWith(o => { Helper.DelayedCall(o.Ping, 0.5f); Assert.Equal(0, o.Calls); });
        // With a delay of 0.5 s, three steps reach 0.3 s, the ten paused steps add nothing, and
        // three more reach 0.6 s, so the call has run once.
        Tick(3, 0.1f);
        Assert.Equal(0, owner.Calls);
        Time.timeScale = 0f;
        Tick(10, 0.1f);
        Assert.Equal(0, owner.Calls); // paused time does not count
        Time.timeScale = 1f;
        Tick(3, 0.1f);
        Assert.Equal(1, owner.Calls);
    }

    [Fact]
    public void DelayedCall_WhoseOwnerIsGone_DoesNotRun()
    {
        int lambdaCalls = 0;
        var owner = StartWith(o =>
        {
            // Ping is bound to the component, which ties the call to its owner; the lambda has no
            // such target and names its game object instead. Adding 1 and 10 shows which lambda
            // ran.
            Helper.DelayedCall(o.Ping, 0.2f);
            Helper.DelayedCall(() => lambdaCalls++, 0.2f, o.gameObject);
            Helper.DelayedCall(() => lambdaCalls += 10, 0.2f); // no owner: runs
        });
        EngineObject.Destroy(owner.gameObject);
        Tick(5, 0.1f);
        Assert.Equal(0, owner.Calls);
        Assert.Equal(10, lambdaCalls);
    }

    [Fact]
    public void DelayedCall_AfterTheGameStopped_DoesNotRun()
    {
        int calls = 0;
        StartWith(_ => Helper.DelayedCall(() => calls++, 0.1f));
        App.isPlaying = false;
        Tick(3, 0.1f);
        Assert.Equal(0, calls);
    }
}
