/*
 * Performs the window takedown through DeviceTakedownPlay, waits for the sequence and the fight
 * after it to end, then watches the player for four seconds. It must stay idle, grounded and in
 * place.
 */
using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Player.StateMachine;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Where the player is left standing after a takedown at one of the city's spots, the attack clicked through the game's input router.</summary>
[Collection(GameCollection.Name)]
public sealed class TakedownStandPlayTests : FrameTest
{
    [Fact]
    public void AfterTheWindowTakedown_ThePlayerStandsStill_OnTheGround()
    {
        var spot = TakedownCityContent.WindowSpot;
        var east = TakedownCityContent.East;
        using var play = new DeviceTakedownPlay(spot, east, spot + east * 0.6f);
        var city = play.City;
        play.Attack();
        city.TickUntilState(PCStateNames.Sequence, 5, "the window takedown");
        city.TickUntilState(PCStateNames.Combat, FramesIn(4f), "the takedown to end");
        // InAir is accepted here so that a fall ends the wait and fails below with the list of
        // states, not as a timeout.
        city.TickUntil(() => city.State is PCStateNames.Idle or PCStateNames.InAir, FramesIn(12f), "the fight to wind down");
        // This is the index of the state just reached, so Skip keeps that state and whatever
        // follows; a steady player leaves a single Idle.
        int from = city.States.Count - 1;
        var stood = city.Position;
        // The extremes start reversed, so the first frame sets both.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < FramesIn(4f); i++)
        {
            city.Tick();
            low = MathF.Min(low, city.Position.Y);
            high = MathF.Max(high, city.Position.Y);
        }
        var after = city.States.Skip(from).ToList();
        Assert.True(after.SequenceEqual([PCStateNames.Idle]), $"after the fight: {string.Join(" > ", after)}; {city.Story}");
        Assert.True(city.Player.Motor.GroundingStatus.IsStableOnGround, city.Story);
        Assert.True(high - low < 0.01f, $"the feet went between {low} and {high}");
        Assert.True(CombatPlay.Flat(city.Position, stood) < 0.02f, $"the player drifted from {stood} to {city.Position}");
    }
}
