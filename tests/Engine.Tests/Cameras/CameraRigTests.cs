/*
 * Runs a CameraBrain through whole frames and reads the view it settles on from the main camera's
 * transform. Cases build the brain with a blend time, add virtual cameras with priorities through
 * Fixed or Follow, and tick; the brain shows the active camera of highest priority, blending or
 * cutting when that choice changes. Where a switch is tested, a tick comes before it, because the
 * first camera must already be live for there to be something to switch from. Sixty ticks make one
 * second, which is how blend and shake times are counted.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Cameras;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

[Collection(EngineCollection.Name)]
public sealed class CameraRigTests : FrameTest
{
    /// <summary>
    /// Builds the output camera and its brain; blend is the default transition time in seconds, and
    /// 0 means a cut.
    /// </summary>
    private static CameraBrain MainCamera(float blend)
    {
        var go = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return brain;
    }

    private static VirtualCamera Fixed(string name, Vector3 at, int priority, float fov = 60f)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    /// <summary>
    /// Builds a camera that trails a pivot at 3 m with a shoulder offset of 0.5 m. Yaw is in
    /// degrees, and at 0 the pivot faces +z, so behind it is -z.
    /// </summary>
    private static (Transform pivot, ThirdPersonFollow body, VirtualCamera vcam) Follow(Vector3 pivotAt, float yaw = 0f)
    {
        var pivot = new SceneObject("Pivot").transform;
        pivot.SetPositionAndRotation(pivotAt, Quaternion.Euler(0f, yaw, 0f));
        var go = new SceneObject("Follow Camera");
        var body = go.AddComponent<ThirdPersonFollow>();
        body.ShoulderOffset = new Vector3(0.5f, 0f, 0f);
        body.CameraDistance = 3f;
        var vcam = go.AddComponent<VirtualCamera>();
        vcam.Follow = pivot;
        return (pivot, body, vcam);
    }

    [Fact]
    public void TheBrain_BlendsToAHigherPriorityCamera_AndBackWhenItGoes()
    {
        var brain = MainCamera(1f);
        Fixed("A", new Vector3(0, 0, 0), 10, 60f);
        Tick();
        Assert.Equal(Vector3.Zero, brain.transform.position);
        var b = Fixed("B", new Vector3(10, 0, 0), 20, 40f);
        // Half of the one-second blend: position should be near 5 and field of view near 50. The
        // ranges are wide so that an eased curve passes as well as a straight one.
        Tick(30);
        Assert.True(brain.IsBlending);
        Assert.InRange(brain.transform.position.X, 3f, 7f);
        Assert.InRange(brain.GetComponent<Camera>()!.fieldOfView, 42f, 58f);
        // 61 ticks in total, one more than the blend needs, so the end pose must be reached.
        Tick(31);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.transform.position.X, 3);
        Assert.Equal(40f, brain.GetComponent<Camera>()!.fieldOfView, 3);

        // With B inactive, A is again the highest priority left, and the return takes another
        // 60-tick blend.
        b.gameObject.SetActive(false);
        Tick(60);
        Assert.Equal(0f, brain.transform.position.X, 3);
    }

    [Fact]
    public void ABlendTimeOfZero_Cuts()
    {
        var brain = MainCamera(0f);
        Fixed("A", Vector3.Zero, 10);
        Tick();
        Fixed("B", new Vector3(10, 0, 0), 20);
        Tick();
        Assert.Equal(10f, brain.transform.position.X, 3);
    }

    [Fact]
    public void TheOutgoingCamera_StaysLiveDuringTheBlend()
    {
        var brain = MainCamera(1f);
        var a = Fixed("A", Vector3.Zero, 10);
        Tick();
        Fixed("B", new Vector3(10, 0, 0), 20);
        Tick(30);
        float before = brain.transform.position.Z;
        // A blend from a stored copy of A's pose would leave z at 0. Blending from the live camera
        // at about half weight brings in roughly 10 of these 20 m.
        a.transform.position = new Vector3(0, 0, 20);
        Tick();
        // half way through the blend the moved outgoing camera drags the picture along with it
        Assert.True(brain.transform.position.Z > before + 5f, $"z {brain.transform.position.Z}");
    }

    [Theory]
    [InlineData(0f, -0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0.5f)]
    public void ThirdPersonFollow_StandsBehindTheTarget_OnTheChosenSide(float side, float expectedX)
    {
        var brain = MainCamera(0f);
        var (_, body, _) = Follow(new Vector3(0, 1.5f, 0));
        body.CameraSide = side;
        Tick();
        var p = brain.transform.position;
        // The side slides the camera across the shoulder offset: x = 0.5 * (2 * side - 1), so 0
        // gives -0.5, 0.5 gives 0 and 1 gives 0.5.
        Assert.Equal(expectedX, p.X, 3);
        Assert.Equal(-3f, p.Z, 3);
        Assert.True(Vector3.Dot(brain.transform.forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void AWallBehindTheTarget_PullsTheCameraIn_FrontOfIt()
    {
        var brain = MainCamera(0f);
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0, 1.5f, -2f);
        // Half the 0.5 m thickness puts the face toward the target at z = -2 + 0.25 = -1.75, well
        // short of the 3 m the camera wants.
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 5, 0.5f);
        var (_, body, _) = Follow(new Vector3(0, 1.5f, 0));
        body.CameraSide = 0.5f;
        body.CameraRadius = 0.2f;
        Tick(2);
        Assert.True(body.IsObstructed);
        float z = brain.transform.position.Z;
        Assert.InRange(z, -1.75f - 0.2f - 0.02f, -1.5f);
        // Probes with a radius just under the camera's 0.2 m, so it fails if the camera rests in
        // the wall or closer to it than that.
        Assert.False(Engine.Physics.Physics.CheckSphere(brain.transform.position, 0.19f));

        // the wall goes: the camera eases back out to its distance
        wall.SetActive(false);
        // Two seconds are allowed because the way back out is eased rather than immediate.
        Tick(120);
        Assert.False(body.IsObstructed);
        Assert.Equal(-3f, brain.transform.position.Z, 2);
    }

    [Fact]
    public void TheDutchAngle_RollsTheView()
    {
        var brain = MainCamera(0f);
        var v = Fixed("A", Vector3.Zero, 10);
        v.Dutch = 10f;
        Tick();
        var up = brain.transform.up;
        // The angle between the camera's up and world up equals the roll as long as the view stays
        // level. The clamp keeps a dot product rounded slightly past 1 from making Acos return
        // NaN.
        Assert.Equal(10f, MathF.Acos(Math.Clamp(Vector3.Dot(up, Vector3.UnitY), -1f, 1f)) * Mathf.Rad2Deg, 1);
        Assert.True(Vector3.Dot(brain.transform.forward, Vector3.UnitZ) > 0.999f, "the roll turned the view direction");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnImpulse_ShakesOnlyCamerasThatListen_AndDiesOut(bool listening)
    {
        var brain = MainCamera(0f);
        var v = Fixed("A", Vector3.Zero, 10);
        var listener = v.gameObject.AddComponent<ImpulseListener>();
        // The listener is present in both runs and only switched off in one, so the enabled flag
        // itself is what is tested.
        listener.enabled = listening;
        var source = new SceneObject("Source").AddComponent<ImpulseSource>();
        source.DefaultVelocity = new Vector3(0, -1, 0);
        source.ImpulseDuration = 0.3f;
        Tick();
        source.GenerateImpulseWithForce(0.5f);
        float moved = 0f;
        for (int i = 0; i < 10; i++)
        {
            Tick();
            // The camera rests at the origin, so its distance from there is the shake. The largest
            // value is kept because an oscillating shake may be near zero on any single tick.
            moved = MathF.Max(moved, brain.transform.position.Length());
        }
        if (listening) Assert.True(moved > 0.05f, $"moved {moved}");
        else Assert.Equal(0f, moved);
        // 30 ticks make 0.5 s, past the 0.3 s impulse, so the camera must be back at rest and the
        // impulse gone whether or not anyone listened.
        Tick(20);
        Assert.Equal(0f, brain.transform.position.Length(), 4);
        Assert.Equal(0, CameraSystem.ActiveImpulseCount);
    }

    [Fact]
    public void ACinematicCameraPlayingAClip_TakesTheScreen_AndGivesItBackWhenSwitchedOff()
    {
        var brain = MainCamera(0f);
        Fixed("Gameplay", new Vector3(0, 2, -3), 10);
        var parent = new SceneObject("Cinematic Parent");
        var rig = parent.CreateChild("Cinematic Camera");
        var cine = rig.AddComponent<VirtualCamera>();
        cine.Priority = 20;
        var clip = DataAsset.CreateInstance<AnimationClip>("Cam_Shot");
        clip.length = 1f;
        // The empty path addresses the animated object itself. Keys are time, then x, y, z: the
        // shot holds x at 5 and moves z from 0 to 4 in one second.
        clip.Position("", TrackInterpolation.Linear).Key(0, 5, 1, 0).Key(1, 5, 1, 4);
        var player = rig.AddComponent<LegacyAnimation>();
        player.clip = clip;
        // While its parent is inactive the cinematic camera does not compete, although its
        // priority of 20 beats the gameplay camera's 10.
        parent.SetActive(false);
        Tick();
        Assert.Equal(-3f, brain.transform.position.Z, 3);

        parent.SetActive(true);
        player.Play();
        Tick(30);
        Assert.Equal(5f, brain.transform.position.X, 2);
        // Half a second into the clip z should be about 2, so the brain follows the animated pose
        // instead of the one the camera had when it took over.
        Assert.InRange(brain.transform.position.Z, 1.5f, 2.5f);
        parent.SetActive(false);
        Tick();
        Assert.Equal(-3f, brain.transform.position.Z, 3);
    }
}
