/*
 * Checks when the engine calls a component's lifecycle methods over creation, frames and
 * destruction. Nested components append "Tag.Method" entries to one shared list, and each test
 * builds objects, runs frames and compares that list with the expected order or count. Tests clear
 * the list after setup when only later callbacks matter.
 */
using Engine.Core;

namespace Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : FrameTest
{
    /// <summary>
    /// Static so the nested components can reach it without a reference to the test; the
    /// constructor empties it because it outlives each test instance.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests()
    {
        Calls.Clear();
    }

    private sealed class Recorder : Component
    {
        public string Tag = "";
        protected override void Awake() => Calls.Add($"{Tag}.Awake");
        protected override void OnEnable() => Calls.Add($"{Tag}.OnEnable");
        protected override void Start() => Calls.Add($"{Tag}.Start");
        protected override void Update() => Calls.Add($"{Tag}.Update");
        protected override void FixedUpdate() => Calls.Add($"{Tag}.FixedUpdate");
        protected override void LateUpdate() => Calls.Add($"{Tag}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{Tag}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
    }

    private sealed class SelfDestroyer : Component
    {
        protected override void Awake() => Destroy(gameObject);
        protected override void Start() => Calls.Add("SelfDestroyer.Start");
    }

    [Fact]
    public void OneFrame_RunsCallbacksInEngineOrder()
    {
        // Tag is set after AddComponent returns, so "A.Awake" can only be logged if the template
        // holds Awake back until Instantiate.
        var t = new Template("r", root => root.AddComponent<Recorder>().Tag = "A");
        EngineObject.Instantiate(t);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Calls);
        Calls.Clear();

        // 0.02 s is exactly one fixed step, hence a single FixedUpdate.
        FrameLoop.Tick(0.02f);
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Calls);
    }

    /// <summary>
    /// The expected count is total time divided by 20 ms, rounded down, with the remainder carried
    /// between frames: 6 frames of 1/60 s make 100 ms, so 5 steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 5, 4)]   // 83 ms of frames hold four 20 ms steps
    [InlineData(1f / 60f, 6, 5)]
    [InlineData(0.04f, 3, 6)]      // slow frames run two steps each
    [InlineData(0.01f, 4, 2)]      // fast frames run a step every other frame
    public void FixedSteps_FollowTheAccumulatedFrameTime(float frame, int frames, int expectedFixed)
    {
        var o = new SceneObject("o");
        o.AddComponent<Recorder>().Tag = "A";
        Calls.Clear();
        Tick(frames, frame);
        Assert.Equal(expectedFixed, Calls.Count(c => c == "A.FixedUpdate"));
    }

    [Fact]
    public void ObjectDestroyedDuringCreation_NeverStarts()
    {
        var o = new Template("x", r => r.AddComponent<SelfDestroyer>()).Instantiate();
        // Start would run in this frame, so the tick is needed to show that it was skipped.
        Tick();
        Assert.DoesNotContain("SelfDestroyer.Start", Calls);
        Assert.False(EngineObject.Exists(o));
    }

    [Fact]
    public void Destroy_RunsAtEndOfFrame_ChildrenGoWithParent_AliveTestThroughInterface()
    {
        var parent = new SceneObject("p");
        var child = parent.CreateChild("c");
        child.AddComponent<Recorder>().Tag = "C";
        // Typed as object, so Exists has to recognise a destroyed component without help from the
        // static type.
        object asInterface = child.GetComponent<Recorder>()!;
        Calls.Clear();

        EngineObject.Destroy(parent);
        // Destroy only marks the parent; the child stays alive until the frame ends.
        Assert.True(EngineObject.Exists(child));
        Tick();
        Assert.False(EngineObject.Exists(parent));
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(asInterface));
        // The exact list also shows that C, marked before its first frame, gets no Start or Update
        // in that frame.
        Assert.Equal(new[] { "C.OnDisable", "C.OnDestroy" }, Calls);
        Assert.False(EngineObject.Exists(null));
    }
}
