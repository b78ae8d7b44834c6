/*
 * Checks the choice of climbing clip directly, without a city or frames.
 */
using Brenvik.Player.States;

namespace Game.Tests.Modules.Player.StateMachine.States;

public sealed class MantleClassTests
{
    /// <summary>
    /// The rows sit close to the limits: 0.9 is low but 0.95 mid, 1.74 mid but 1.75 high. Mirroring
    /// only adds _M.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, "Mantle_Low")]
    [InlineData(0.9f, false, "Mantle_Low")]
    [InlineData(0.95f, false, "Mantle_Mid")]
    [InlineData(1.74f, true, "Mantle_Mid_M")]
    [InlineData(1.75f, false, "Mantle_High")]
    [InlineData(2.2f, true, "Mantle_High_M")]
    public void LedgeHeight_PicksTheClimb(float height, bool mirrored, string state)
        => Assert.Equal(state, PCMantleState.AnimationFor(height, mirrored));
}
