/*
 * Applies an attack's tuning data straight to a standing body through RecieveHit, with no attacker
 * swinging, and measures the throw that follows. Both tests push along +Z from a fake target one
 * unit behind the body, then step frames while tracking the pelvis's top speed until it settles.
 * The flat distance covered must lie between 1 and 5 m. One test throws a spawned NPC, the other
 * the player of a city run.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.NPCs;
using Brenvik.Content.Player;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Engine.Core;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>
/// How far the fights' throws carry a body: the player's flinging attacks on an NPC and the NPC's heavy attack on
/// the player, measured from where the body stood to where its pelvis comes to rest: 1 to 5 m.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class NPCThrowTests : FrameTest
{
    private static readonly Vector3 Yard = new(140f, CityScene.KerbHeight, 20f);
    private readonly ITestOutputHelper _out;

    public NPCThrowTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Height is dropped, so a pelvis that starts at standing height and ends on the ground adds
    /// nothing to the distance.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData("Punch_3")]
    [InlineData("Heavy_Kick")]
    public void ThePlayersFlingingAttacks_ThrowAnNPC(string attackName)
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        var attack = PlayerTuning.Attacks[attackName];
        var npc = NPCTestKit.Spawn(Yard, -Vector3.UnitZ, aggression: 0f);
        Tick(2);
        npc.RecieveHit(attack.Reaction, Vector3.UnitZ, attack.FlingForce, attack.TargetBodyPart, attack.TriggerFling, new FakeTarget(Yard - Vector3.UnitZ));
        var pelvis = npc.Ragdoller.mainRb!;
        float top = 0f;
        // A body that has not begun to move is also slower than 0.2 m/s, so the wait also asks for
        // a top speed above 0.5 m/s; otherwise it could end on its first check.
        TickUntil(() => { top = MathF.Max(top, pelvis.velocity.Length()); return pelvis.velocity.Length() < 0.2f && top > 0.5f; }, FramesIn(4f), "the thrown body to come to rest");
        float d = Flat(pelvis.position, Yard);
        _out.WriteLine($"{attackName}: thrown {d:0.00} m, fastest {top:0.00} m/s");
        Assert.InRange(d, 1f, 5f);
    }

    [Fact]
    public void TheNPCsHeavyAttack_ThrowsThePlayer()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard, -Vector3.UnitZ);
        run.Tick(5);
        var heavy = NPCTuning.Heavy;
        // Taken after the five settling frames, so the throw is measured from the pelvis itself
        // and not from the spot the player was placed at.
        var start = run.Player.Ragdoller!.mainRb!.position;
        run.Player.RecieveHit(heavy.Reaction, Vector3.UnitZ, heavy.FlingForce, heavy.TargetBodyPart, heavy.TriggerFling, new FakeTarget(Yard - Vector3.UnitZ));
        var pelvis = run.Player.Ragdoller.mainRb!;
        float top = 0f;
        run.TickUntil(() => { top = MathF.Max(top, pelvis.velocity.Length()); return pelvis.velocity.Length() < 0.2f && top > 0.5f; }, FramesIn(4f), "the thrown player to come to rest");
        float d = Flat(pelvis.position, start);
        _out.WriteLine($"NPC heavy: thrown {d:0.00} m, fastest {top:0.00} m/s");
        Assert.InRange(d, 1f, 5f);
    }
}
