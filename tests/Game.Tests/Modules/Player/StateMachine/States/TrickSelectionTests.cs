/*
 * Checks how input picks a trick. PCTrickState turns the movement stick into a TrickDirection, and
 * TrickHandler looks through its list for a trick with that direction whose button is held. The
 * constructor builds a controller and a trick state for the test at hand; the tests then write to
 * the controller's Input and query the state directly, with no frame ticked in between.
 */
using System.Numerics;
using Brenvik.Player;
using Brenvik.Player.Components;
using Brenvik.Player.DataAssets;
using Brenvik.Player.StateMachine;
using Brenvik.Player.States;
using Engine.Core;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Which trick the stick and the held face buttons pick.</summary>
[Collection(GameCollection.Name)]
public sealed class TrickSelectionTests : FrameTest
{
    private readonly BVKCharacterController _player;
    private readonly PCTrickState _trick;

    public TrickSelectionTests()
    {
        _player = new SceneObject("Player").AddComponent<BVKCharacterController>();
        _trick = new PCTrickState(new PCStateMachine(), _player, PCStateNames.Tricking);
    }

    /// <summary>
    /// The axis with the larger absolute value decides: (0.31, 0.3) goes Right, while (0.3, 0.3) is
    /// a tie and falls to the sign of y, so Up. A centred stick is also a tie, and a y of 0 does
    /// not count as up, so it gives Down.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, TrickDirection.Up)]
    [InlineData(0.3f, -0.3f, TrickDirection.Down)]
    [InlineData(0.31f, 0.3f, TrickDirection.Right)]
    [InlineData(-0.31f, 0.3f, TrickDirection.Left)]
    [InlineData(0f, 1f, TrickDirection.Up)]
    [InlineData(0f, 0f, TrickDirection.Down)]
    public void StickDirection_PicksTheLargerAxis_TiesGoVertical(float x, float y, TrickDirection expected)
    {
        _player.Input.MovementInputDirection = new Vector2(x, y);
        Assert.Equal(expected, _trick.GetInputDirection());
    }

    private static TrickDataSO Trick(string name, TrickDirection direction, TrickButton button)
    {
        var t = DataAsset.CreateInstance<TrickDataSO>(name);
        t.Direction = direction;
        t.Button = button;
        return t;
    }

    [Theory]
    [InlineData(true, false, false, true, "up Y")]   // both held: the earlier in the list wins
    [InlineData(false, false, false, true, "up A")]
    [InlineData(false, true, false, false, null)]    // X held, no Up trick on X
    [InlineData(false, false, false, false, null)]
    public void ActiveTrick_IsTheFirstMatchInListOrder(bool y, bool x, bool b, bool a, string? expected)
    {
        var handler = new SceneObject("Tricks").AddComponent<TrickHandler>();
        // "down Y" comes first so that a matching button is not enough: with Y and A held and the
        // direction Up, it is passed over and "up Y" wins ahead of "up A".
        handler.Tricks =
        [
            Trick("down Y", TrickDirection.Down, TrickButton.Y),
            Trick("up Y", TrickDirection.Up, TrickButton.Y),
            Trick("up A", TrickDirection.Up, TrickButton.A),
        ];
        Assert.Equal(expected, handler.GetActiveTrick(TrickDirection.Up, y, x, b, a)?.name);
    }

    [Fact]
    public void TrickIsStopped_UnlessModeStickAndAButtonAreAllHeld()
    {
        _player.Input.TrickModeBeingHeld = true;
        _player.Input.MovementInputDirection = new Vector2(0f, 1f);
        // Mode and stick are held here, so the missing face button alone stops the trick.
        Assert.True(_trick.IsTrickStopped());
        _player.Input.B_TrickBeingHeld = true;
        Assert.False(_trick.IsTrickStopped());
        _player.Input.TrickModeBeingHeld = false;
        Assert.True(_trick.IsTrickStopped());
    }

    [Fact]
    public void NoTrickForTheInput_MeansNoTrickToStart()
    {
        // HasTrickForInput takes no arguments, so the handler has to hang on the player. Y stays
        // held throughout and just the stick moves, which shows that the direction decides.
        _player.TrickHandler = new SceneObject("Tricks").AddComponent<TrickHandler>();
        _player.TrickHandler.Tricks = [Trick("up Y", TrickDirection.Up, TrickButton.Y)];
        _player.Input.MovementInputDirection = new Vector2(0f, -1f);
        _player.Input.Y_TrickBeingHeld = true;
        Assert.False(_trick.HasTrickForInput());
        _player.Input.MovementInputDirection = new Vector2(0f, 1f);
        Assert.True(_trick.HasTrickForInput());
    }
}
