/*
 * Checks the customization booth by what a session changes: the body and face views, the walker's
 * place and facing, the booth's height and its start and finish events. Each test takes a booth
 * and a walker from Booth, opens a session with Interact, then acts through
 * GameChannels.Customization, the shared channel that carries the view switches, the rotate input
 * and the finish. Movement needs frames, so Tick or Wait has to run before a walk, turn or rise
 * can be read.
 */
using System.Numerics;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Core.Shared;
using Brenvik.CustomizationSystem.Interaction;
using Engine.Core;

namespace Game.Tests.Modules.CustomizationSystem.Interaction;

[Collection(GameCollection.Name)]
public sealed class CustomizeCharacterInteractionTests : FrameTest
{
    /// <summary>
    /// The least the booth needs of a visitor: a transform of its own that the session can move and
    /// turn.
    /// </summary>
    private sealed class Walker : IInteractor
    {
        public Transform Transform { get; set; } = new SceneObject("player").transform;
    }

    /// <summary>
    /// The interactor is set by hand and one frame is run before the booth is handed over, so a
    /// test can call Interact at once.
    /// </summary>
    private static CustomizeCharacterInteraction Booth(out Walker walker, int channel = 123)
    {
        var booth = CustomizationObjects.CreateBooth(new Vector3(10f, 2f, -4f), Quaternion.Identity, channel);
        walker = new Walker();
        booth.Interactor = walker;
        Tick(1);
        return booth;
    }

    /// <summary>
    /// The shift follows the screen's aspect less 16:9. For 2400x1080 that is 2.2222 - 1.7778 =
    /// 0.4444, giving 0.4444 * 1.3 = 0.5778 for the body view and 0.4444 * 0.5 = 0.2222 for the
    /// face view. 1024x768 is narrower by the same 0.4444, so both signs flip.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f)]
    [InlineData(2400, 1080, 0.577778f, 0.222222f)]
    [InlineData(1024, 768, -0.577778f, -0.222222f)]
    public void TheViews_ShiftSideways_ByHowFarTheScreenIsFromSixteenByNine(int width, int height, float bodyShift, float faceShift)
    {
        var booth = Booth(out _);
        // Both places are read before the first Interact, as they are the base that every later
        // shift is measured from.
        var body = booth.bodyCam!.transform.position;
        var face = booth.faceCam!.transform.position;
        App.SetScreenSize(width, height);
        booth.Interact();
        AssertNear(body + new Vector3(bodyShift, 0f, 0f), booth.bodyCam.transform.position);
        AssertNear(face + new Vector3(faceShift, 0f, 0f), booth.faceCam.transform.position);

        // a second session starts again from where the first found the views, not from where the last left them
        GameChannels.Customization.InvokeFinishCustomizationSession();
        App.SetScreenSize(2400, 1080);
        booth.Interact();
        AssertNear(body + new Vector3(0.577778f, 0f, 0f), booth.bodyCam.transform.position);
        AssertNear(face + new Vector3(0.222222f, 0f, 0f), booth.faceCam.transform.position);
    }

    [Fact]
    public void ASession_AnnouncesItsNumber_WalksThePlayerOntoTheJoint_AndEndsOnTheFinish()
    {
        var heard = new List<int>();
        GameChannels.Customization.OnStartCustomizationSession!.OnEventRaised += heard.Add;
        var booth = Booth(out var walker, channel: 124);
        int started = 0, finished = 0;
        booth.OnStartSession.AddListener(() => started++);
        booth.OnFinishSession.AddListener(() => finished++);

        // the finish of a bake outside any session (the look put on at start) is nothing to the booth
        GameChannels.Customization.InvokeFinishCustomizationSession();
        Assert.Equal(0, finished);
        Assert.False(booth.bodyCam!.activeSelf);

        booth.Interact();
        Assert.Equal(new[] { 124 }, heard);
        Assert.Equal(1, started);
        Assert.True(booth.bodyCam.activeSelf, "the body view comes on with the session");
        GameChannels.Customization.OnSwitchToFaceCam!();
        Assert.True(booth.faceCam!.activeSelf);
        Assert.False(booth.bodyCam.activeSelf);
        // Gives the walk time to end; a walk made longer than 1.1 s would fail the two checks
        // below.
        Wait(1.1f);
        AssertNear(booth.SyncJoint!.position, walker.Transform.position);
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // both count as aligned.
        Assert.True(Quaternion.Dot(booth.SyncJoint.rotation, walker.Transform.rotation) is > 0.999f or < -0.999f);

        GameChannels.Customization.InvokeFinishCustomizationSession();
        Assert.Equal(1, finished);
        Assert.False(booth.bodyCam.activeSelf || booth.faceCam.activeSelf);
        // The finish clears both switches, so a caller outside a session finds null and has to
        // check for it.
        Assert.Null(GameChannels.Customization.OnSwitchToBodyCam);
        Assert.Null(GameChannels.Customization.OnSwitchToFaceCam);
        GameChannels.Customization.InvokeFinishCustomizationSession();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ViewInput_TurnsThePlayer_AndRaisesTheBoothWithinHalfAMetre_UntilTheFinishPutsItBack()
    {
        var booth = Booth(out var walker);
        var channel = GameChannels.Customization;
        booth.Interact();
        Wait(1.1f);
        float startYaw = walker.Transform.eulerAngles.Y;
        float startY = booth.transform.position.Y;
        // Sixty frames of full sideways input turn the walker 150 degrees, which is 2.5 a frame.
        for (int i = 0; i < 60; i++) { Tick(1); channel.InvokeOnOnRotateCharacter(new Vector2(1f, 0.01f)); }
        // Adding 360 before the remainder keeps the turn positive across the wrap: from 300 to 90
        // gives (90 - 300 + 360) % 360 = 150.
        float turned = (walker.Transform.eulerAngles.Y - startYaw + 360f) % 360f;
        Assert.InRange(turned, 149.5f, 150.5f);
        Assert.Equal(startY, booth.transform.position.Y);   // a rise of 0.01 or less is no rise

        // Held long enough to run into the upper limit, so the height shows the clamp and not the
        // speed.
        for (int i = 0; i < 180; i++) { Tick(1); channel.InvokeOnOnRotateCharacter(new Vector2(0f, 1f)); }
        Assert.Equal(startY + 0.5f, booth.transform.position.Y, 4);
        // The way down is a full metre, from +0.5 to -0.5, hence more frames than the way up.
        for (int i = 0; i < 300; i++) { Tick(1); channel.InvokeOnOnRotateCharacter(new Vector2(0f, -1f)); }
        Assert.Equal(startY - 0.5f, booth.transform.position.Y, 4);

        // nobody at the booth: the input turns nothing and moves nothing
        booth.Interactor = null;
        var before = booth.transform.position;
        channel.InvokeOnOnRotateCharacter(new Vector2(1f, 1f));
        Assert.Equal(before, booth.transform.position);

        channel.InvokeFinishCustomizationSession();
        // The height comes back even though the interactor was already gone when the finish was
        // raised.
        Assert.Equal(startY, booth.transform.position.Y, 5);
        var after = walker.Transform.rotation;
        channel.InvokeOnOnRotateCharacter(new Vector2(1f, 1f));
        Assert.Equal(after, walker.Transform.rotation);
    }

    [Fact]
    public void ADisabledBooth_StopsListening_AndHandsBackTheViewSwitches()
    {
        var booth = Booth(out var walker);
        int finished = 0;
        booth.OnFinishSession.AddListener(() => finished++);
        booth.Interact();
        booth.enabled = false;
        // Disabling in mid-session gives up the switches without raising the finish event, as the
        // count below shows.
        Assert.Null(GameChannels.Customization.OnSwitchToBodyCam);
        var rotation = walker.Transform.rotation;
        Tick(1);
        GameChannels.Customization.InvokeOnOnRotateCharacter(new Vector2(1f, 0f));
        GameChannels.Customization.InvokeFinishCustomizationSession();
        Assert.Equal(0, finished);
        Assert.True(booth.bodyCam!.activeSelf, "disabling leaves the views as they are");
    }

    /// <summary>
    /// The tolerance takes in the expected shifts, which are written to six decimals only.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
