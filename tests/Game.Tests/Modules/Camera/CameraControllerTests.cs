/*
 * Drives CameraController on a small rig built in code. Rig wires the cameras, and Init reads the
 * stored settings, which SettingsEvents.Reload makes an enabled controller read again. For look
 * input a test hands over a payload, ticks a frame and calls UpdateCameraController itself; tweens
 * and cinematics need only ticks. Cinematic waits resume through the synchronization context that
 * the constructor installs.
 */
using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Core.Shared;
using Brenvik.GameCamera;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Modules.Camera;

/// <summary>The gameplay camera on a bare rig: look input per device, stored settings and their reload, the cinematic hand-over.</summary>
[Collection(GameCollection.Name)]
public sealed class CameraControllerTests : FrameTest
{
    private readonly SaveTestFolder _folder;
    /// <summary>
    /// Field initializers run before the constructor body, so this catches the context that was
    /// there before the main loop's is installed.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private CameraBrain _brain = null!;
    private ThirdPersonFollow _follow = null!;
    private ImpulseListener _listener = null!;
    private Transform _cinematic = null!;

    // The cinematic's waits resume on the main loop, as they do when the game calls from inside a frame.
    public CameraControllerTests()
    {
        _folder = Owned(new SaveTestFolder());
        SynchronizationContext.SetSynchronizationContext(Engine.Async.MainLoop.Context);
    }

    /// <summary>
    /// The context and the stored keys outlive the test object, so both are put back here for the
    /// tests that follow.
    /// </summary>
    public override void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        foreach (var k in new[] { "CAMERASIDE", "CAMERADISTANCE", "CAMERASHAKE", "CAMERASENSITIVITY" }) PlayerPrefs.DeleteKey(k);
        base.Dispose();
    }

    /// <summary>
    /// Pass false to store settings or change the rig before Init reads them. Init runs only after
    /// the construction scope has closed, when the references are all set.
    /// </summary>
    private CameraController Rig(bool init = true)
    {
        CameraController cam;
        using (Lifecycle.BeginConstruction())
        {
            var main = new SceneObject("Main Camera") { tag = Engine.Rendering.Camera.MainCameraTag };
            main.AddComponent<Engine.Rendering.Camera>();
            _brain = main.AddComponent<CameraBrain>();
            var v = new SceneObject("Gameplay Camera");
            _follow = v.AddComponent<ThirdPersonFollow>();
            _listener = v.AddComponent<ImpulseListener>();
            var vcam = v.AddComponent<VirtualCamera>();
            var character = new SceneObject("Character");
            var pivot = character.CreateChild("Pivot").transform;
            var followPoint = character.CreateChild("Follow").transform;
            followPoint.localPosition = new Vector3(0, 1.5f, 0);
            vcam.Follow = pivot;
            var cineParent = new SceneObject("Cinematic Parent");
            _cinematic = cineParent.CreateChild("Cinematic Camera").transform;
            // The priority only counts while the parent is active; starting a cinematic switches
            // that parent on.
            _cinematic.gameObject.AddComponent<VirtualCamera>().Priority = 20;
            cineParent.SetActive(false);
            cam = character.AddComponent<CameraController>();
            cam.CameraTarget = pivot;
            cam.FollowTarget = followPoint;
            cam.BottomClamp = -40f;
            cam.TopClamp = 70f;
            cam.VCam = vcam;
            cam.ThirdPersonFollow = _follow;
            cam.ImpulseListener = _listener;
            cam.ImpulseSource = character.AddComponent<ImpulseSource>();
            cam.CinematicCam = _cinematic;
        }
        if (init) cam.Init();
        return cam;
    }

    private static void Look(CameraController cam, Vector2 input, int device)
        => cam.RecieveInput(new PlayerInputPayload { LookInputDirection = input, CurrentDevice = device });

    /// <summary>
    /// Input is sent once before the updates, so the frame counts tell held input from input used
    /// up at once: 10 touch units stay at 5 degrees after three updates, while the stick adds 3
    /// each time and reaches 9.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 0, 1, 0f)]      // below the dead zone
    [InlineData(0.1f, 0, 1, 0.0075f)]  // mouse: 0.075 degrees per unit
    [InlineData(10f, 0, 1, 0.75f)]
    [InlineData(10f, 2, 1, 5f)]        // touch: 0.5 per unit, once
    [InlineData(10f, 2, 3, 5f)]
    [InlineData(1f, 1, 1, 3f)]         // a full stick turns 3 degrees a frame at 60 fps
    [InlineData(1f, 1, 3, 9f)]
    public void LookInput_TurnsTheYaw_ByTheDevicesSensitivity(float x, int device, int frames, float expectedYaw)
    {
        var cam = Rig();
        Look(cam, new Vector2(x, 0f), device);
        for (int i = 0; i < frames; i++)
        {
            FrameTest.Tick();
            cam.UpdateCameraController();
        }
        // A tolerance of 0.001 is fine enough for the smallest expected turn, 0.0075 degrees.
        Assert.InRange(cam.GetOrientation().Y, expectedYaw - 0.001f, expectedYaw + 0.001f);
    }

    /// <summary>
    /// The stick turns by time, not by frame: 3 degrees in 1/60 s are 180 a second, so a frame of
    /// 1/30 s gives 6.
    /// </summary>
    [Fact]
    public void AStickAtThirtyFramesASecond_TurnsSixDegreesAFrame()
    {
        var cam = Rig();
        Look(cam, Vector2.UnitX, 1);
        FrameLoop.Tick(1f / 30f);
        cam.UpdateCameraController();
        Assert.Equal(6f, cam.GetOrientation().Y, 3);
    }

    [Fact]
    public void Pitch_StopsAtTheTopClamp()
    {
        var cam = Rig();
        // At the mouse's 0.075 degrees per unit, 1000 units would be 75 degrees, just past the
        // clamp at 70.
        Look(cam, new Vector2(0f, -1000f), 0);
        Tick(1);
        cam.UpdateCameraController();
        Assert.Equal(70f, cam.GetOrientation().X, 3);
    }

    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.7f)]
    [InlineData(7, 0.9f)]   // unknown values leave the side as it was
    public void StoredCameraSide_SetsTheFollowSide(int stored, float side)
    {
        var cam = Rig(init: false);
        // None of the known settings gives 0.9, so finding it afterwards proves that Init left the
        // side alone.
        _follow.CameraSide = 0.9f;
        PlayerPrefs.SetInt("CAMERASIDE", stored);
        cam.Init();
        Assert.Equal(side, _follow.CameraSide, 3);
    }

    /// <summary>
    /// Only a stored 1 switches shake on; 2 counts as off, like 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void StoredCameraShake_SwitchesTheListener(int stored, bool on)
    {
        var cam = Rig(init: false);
        PlayerPrefs.SetInt("CAMERASHAKE", stored);
        cam.Init();
        Assert.Equal(on, _listener.enabled);
    }

    /// <summary>
    /// The authored distances are 2.5, 4 and 6, and the settings do not scale them by one common
    /// factor. The camera is toggled while 4, 6 and 8 apply: if enabling took the current distances
    /// as the authored ones, setting 1 would bring those back instead.
    /// </summary>
    [Fact]
    public void CameraDistanceBackToOne_RestoresTheAuthoredDistances_AlsoAfterTheCameraWasSwitchedOffAndOn()
    {
        var cam = Rig();
        PlayerPrefs.SetInt("CAMERADISTANCE", 2);
        SettingsEvents.Reload();
        Assert.Equal((4f, 6f, 8f), (cam.CameraIdleDistance, cam.CameraSprintDistance, cam.CombatCameraDistance));

        cam.enabled = false;
        cam.enabled = true;
        PlayerPrefs.SetInt("CAMERADISTANCE", 0);
        SettingsEvents.Reload();
        Assert.Equal((1.9f, 3f, 4.5f), (cam.CameraIdleDistance, cam.CameraSprintDistance, cam.CombatCameraDistance));

        PlayerPrefs.SetInt("CAMERADISTANCE", 1);
        SettingsEvents.Reload();
        Assert.Equal((2.5f, 4f, 6f), (cam.CameraIdleDistance, cam.CameraSprintDistance, cam.CombatCameraDistance));
    }

    [Fact]
    public void ADisabledCamera_DoesNotFollowReloads()
    {
        var cam = Rig();
        cam.enabled = false;
        PlayerPrefs.SetInt("CAMERADISTANCE", 2);
        SettingsEvents.Reload();
        Assert.Equal(2.5f, cam.CameraIdleDistance);
    }

    /// <summary>
    /// Halfway from 2 to 6 the distance is near 4. One frame into the second tween it must still be
    /// within 0.1 of that, with no jump to either end, and after 80 more frames the first tween
    /// must not have pulled it toward 6.
    /// </summary>
    [Fact]
    public void ASecondDistanceTween_ReplacesTheFirst_FromWhereItGot()
    {
        var cam = Rig();
        cam.SetCameraDistance(2f);
        cam.TweenCameraDistance(6f, 1f);
        Tick(30);
        float reached = cam.GetCurrentDistance();
        Assert.InRange(reached, 3f, 5f);
        cam.TweenCameraDistance(2f, 1f);
        Tick(1);
        Assert.True(MathF.Abs(cam.GetCurrentDistance() - reached) < 0.1f);
        Tick(80);
        Assert.Equal(2f, cam.GetCurrentDistance(), 3);
    }

    /// <summary>
    /// Two seconds are 120 frames: input is still held at 110 and free at 125. The default blend is
    /// 0.5 on the way in, 0.75 at the hand-back, and 2 once the return is over.
    /// </summary>
    [Fact]
    public void ACinematic_HoldsInputForItsLength_ThenHandsBackFacingTheCinematicsYaw()
    {
        var cam = Rig();
        cam.SetOrientation(new Vector2(20f, 10f));
        cam.SetupCinematicCam(2f);
        Assert.True(_cinematic.parent!.gameObject.activeSelf);
        Assert.Equal(0.5f, _brain.DefaultBlend);
        // Turned after the start, so the yaw handed back must be read when the cinematic ends. The
        // pitch of 20 set before is replaced by 0.
        _cinematic.rotation = Engine.Mathematics.QuaternionMath.Euler(0f, 135f, 0f);
        Tick(110);
        Assert.True(cam.ignoreInput);
        Tick(15);
        Assert.False(cam.ignoreInput);
        Assert.False(_cinematic.parent!.gameObject.activeSelf);
        Assert.Equal(new Vector2(0f, 135f), cam.GetOrientation());
        Assert.Equal(0.75f, _brain.DefaultBlend);
        Tick(65);
        Assert.Equal(2f, _brain.DefaultBlend);
    }

    /// <summary>
    /// The first cinematic would end at frame 60, the second runs from frame 30 to 150. The checks
    /// at frames 75 and 165 fall after each of these ends.
    /// </summary>
    [Fact]
    public void ASecondCinematic_IsNotCutShortByTheFirstOnesEnd()
    {
        var cam = Rig();
        cam.SetupCinematicCam(1f);
        Tick(30);
        cam.SetupCinematicCam(2f);
        Tick(45); // the first one has ended
        Assert.True(cam.ignoreInput);
        Assert.True(_cinematic.parent!.gameObject.activeSelf);
        Tick(90); // and now the second
        Assert.False(cam.ignoreInput);
        Assert.False(_cinematic.parent!.gameObject.activeSelf);
    }
}
