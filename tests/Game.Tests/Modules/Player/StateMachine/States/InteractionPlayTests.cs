using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>The bell beside the course: a stand-still interaction.</summary>
[Collection(GameCollection.Name)]
public sealed class InteractionPlayTests : FrameTest
{
    [Fact]
    public void RingingTheBell_HoldsThePlayerStill_ThenHandsControlBack()
    {
        // the bell stands at course (-4, 0, -6); start 3 m south of it and walk into its reach
        using var run = CityPlay.OnCourse(new Vector3(-4f, 0f, -9.5f));
        run.Tick(i => { i.InteractRequested = true; return i; });
        Assert.NotEqual(PCStateNames.Interaction, run.State);   // nothing in reach yet

        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.TickUntil(() => run.Player.Interactor!.Interaction != null, FramesIn(3f), "the bell");
        run.Held = default;
        run.Wait(0.5f);
        run.Tick(i => { i.InteractRequested = true; return i; });
        Assert.Equal(PCStateNames.Interaction, run.State);
        var held = run.CoursePosition;

        // the player stands still whatever the stick says
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.Wait(0.5f);
        Assert.Equal(PCStateNames.Interaction, run.State);
        Assert.True(Vector3.Distance(held, run.CoursePosition) < 0.05f, "moved while ringing: " + run.Story);

        run.TickUntil(() => run.State != PCStateNames.Interaction, FramesIn(2f), "letting go");
        Assert.True(run.Player.Motor.enabled);
        Assert.True(run.Player.Player.isInputsEnabled, "input stayed off");
        run.Wait(0.5f);
        Assert.True(Vector3.Distance(held, run.CoursePosition) > 0.3f, "cannot walk on afterwards: " + run.Story);
    }

    [Fact]
    public void CustomizationBooth_HoldsThePlayerWhereItPutsThem_UntilTheSessionEnds()
    {
        // The saved look is baked in the background; run inline, it is on in the same frame on a busy machine too.
        Owned(new InlineBackgroundWork());
        using var run = CityPlay.OnCourse(new Vector3(-4f, 0f, 24f));
        run.WaitForSavedLook();
        var booth = Brenvik.Content.Cosmetics.CustomizationObjects.CreateBooth(CityPlay.Course(-4f, 0f, 27f), Quaternion.Identity);
        var reach = booth.gameObject.AddComponent<Engine.Physics.BoxCollider>();
        reach.size = new Vector3(2f, 2.5f, 2f);
        reach.center = new Vector3(0f, 1.25f, 0f);
        reach.isTrigger = true;
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.TickUntil(() => run.Player.Interactor!.Interaction != null, FramesIn(3f), "the booth");
        run.Held = default;
        run.Wait(0.3f);
        run.Tick(i => { i.InteractRequested = true; return i; });
        Assert.Equal(PCStateNames.Interaction, run.State);

        run.Wait(1.5f);   // the booth walks the player onto its spot
        Assert.Equal(PCStateNames.Interaction, run.State);
        var spot = booth.SyncJoint!.position;
        Assert.True(Vector3.Distance(run.Player.transform.position, spot) < 0.05f, "not on the booth's spot: " + run.Story);

        Brenvik.Content.Events.GameChannels.Customization.InvokeFinishCustomizationSession();
        Assert.Equal(PCStateNames.Idle, run.State);
        run.Wait(0.5f);
        Assert.True(run.Player.Motor.enabled);
        Assert.True(Vector3.Distance(run.Player.Motor.transform.position, spot) < 0.1f, "the player did not stay where the booth put them: " + run.Story);
        // a later session end is nothing to the player any more
        Brenvik.Content.Events.GameChannels.Customization.InvokeFinishCustomizationSession();
        Assert.Equal(PCStateNames.Idle, run.State);
    }
}
