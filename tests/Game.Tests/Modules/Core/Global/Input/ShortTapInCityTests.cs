using Brenvik.Player.StateMachine;
using Engine.Input;

namespace Game.Tests.Modules.Core.Global.Input;

/// <summary>A jump key pressed and let go within one frame still jumps (a fast tap at a low frame rate).</summary>
[Collection(GameCollection.Name)]
public sealed class ShortTapInCityTests : FrameTest
{
    [Fact]
    public void SpaceTappedWithinOneFrame_Jumps()
    {
        using var run = new CityPlay(settleFrames: 30);
        float ground = run.Position.Y;
        ScriptedInput.Press(Key.Space);
        ScriptedInput.Release(Key.Space);
        run.TickUntilState(PCStateNames.InAir, FramesIn(0.5f), "the jump of a one-frame tap");
        run.TickUntil(() => run.Position.Y > ground + 0.3f, FramesIn(0.5f), "the player to rise");
    }
}
