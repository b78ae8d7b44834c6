/*
 * Steps the tutorial route from the dodge step to the grapple step, twice over in one city, and
 * checks after each change whom the stations have standing. Steps are completed by giving their
 * channel straight to the route, with no player moves. The tick between a change and its check
 * lets the game react first.
 */
using System.Numerics;
using Brenvik.Content.Tutorial;
using Engine.Core;

namespace Game.Tests.Content.Tutorial;

/// <summary>The dodge and grapple steps' stations stand someone to practise on while their step is on, and only then.</summary>
[Collection(GameCollection.Name)]
public sealed class PracticeStationTests : FrameTest
{
    [Fact]
    public void EachStation_StandsWithItsStep_GoesWhenItIsDone_AndComesBackOnARestart()
    {
        using var play = new CityPlay();
        var t = TutorialContent.Last!;
        int dodge = TutorialContent.StepIndex("Dodge"), grapple = TutorialContent.StepIndex("Grapple");
        Assert.Null(t.sparring.Partner);
        Assert.Null(t.grapple.Person);

        // The first round ends with the route stopped, so the second shows that BeginAt starts it
        // afresh and both stations stand someone again.
        for (int round = 0; round < 2; round++)
        {
            t.route.BeginAt(dodge);
            play.Tick();
            var partner = t.sparring.Partner;
            Assert.True(partner != null && EngineObject.Exists(partner), $"no partner with the dodge step (round {round})");
            Assert.True(Vector3.Distance(PracticeStations.Spot, partner.Position()) < 0.1f);
            Assert.Null(t.grapple.Person);

            // Through the steps to the grapple step, each completed as its goal would.
            for (int s = dodge; s < grapple; s++)
            {
                t.route.CompleteStep(TutorialContent.Steps[s].channel);
                play.Tick();
                // The local variable still holds the partner after its removal, so Exists is asked
                // instead of a null check.
                if (s == dodge) Assert.False(EngineObject.Exists(partner), "the partner stayed after the dodge step");
                // The limit is the gap between steps plus a second to spare.
                play.TickUntil(() => t.route.current == s + 1, FramesIn(TutorialRoute.StepGap + 1f), $"step {s + 1}");
            }
            Assert.Null(t.sparring.Partner);
            play.Tick();
            Assert.True(t.grapple.IsReady, $"no calm person with the grapple step (round {round})");
            var person = t.grapple.Person!;
            Assert.Equal(0f, person.ThreatDetector.Aggression);

            t.route.CompleteStep(TutorialContent.Steps[grapple].channel);
            play.Tick();
            Assert.False(EngineObject.Exists(person), "the person stayed after the grapple step");
            Assert.False(t.route.IsRunning);
        }
    }
}
