using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Combat;
using Brenvik.Core.Global;
using Brenvik.Core.Shared;
using Brenvik.Player;
using Engine.Core;

namespace Bench;

/// <summary>
/// A scripted fight on the plaza against six sparring partners, headless: the player punches through its combos
/// with the stick swept round the ring, dodges their punches and knocks them over; the fallen stand up again.
/// Targeting, the combat state, the hits, the reactions, the ragdolls, the animators and the camera every frame.
/// </summary>
public sealed class CombatBenchmark : IBenchmark
{
    public string Name => "combat";
    public bool NeedsWindow => false;

    private const int Partners = 6;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var player = SceneObject.FindObjectOfType<BVKCharacterController>()!;
        player.Player.PlayerCharacter = null;
        var people = new List<INPC>();
        SceneObject.FindObjectsOfType(people);
        foreach (var person in people)
            if (person is Component c) EngineObject.Destroy(c.gameObject);
        var centre = new Vector3(0f, 0.17f, 0f);
        player.Teleport(centre, Quaternion.Identity);
        var ring = new SparringPartner[Partners];
        for (int i = 0; i < Partners; i++)
        {
            float a = i * MathF.Tau / Partners;
            var at = centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 1.8f;
            ring[i] = SparringPartner.Create(at, Vector3.Normalize(centre - at), "Partner " + i);
        }

        int frame = 0, dodges = 0;
        var input = new PlayerInputPayload();
        Action step = () =>
        {
            frame++;
            input.LightAttackRequested = frame % 20 == 0;
            input.HeavyAttackRequested = frame % 150 == 75;
            input.DodgeRequested = frame % 90 == 45;
            if (input.DodgeRequested) dodges++;
            float a = frame * 0.01f;
            input.MovementInputDirection = frame % 240 < 120 ? new Vector2(MathF.Sin(a), MathF.Cos(a)) : Vector2.Zero;
            var partner = ring[frame / 30 % Partners];
            if (frame % 30 == 0) partner.Punch(player, 0.3f);
            if (frame % 200 == 100)
                foreach (var p in ring)
                    if (p.TargetState != TargetState.Default) p.StandUp();
            // partners pushed off by lunges come back to their places on the ring
            if (frame % 300 == 0)
            {
                player.Teleport(centre, Quaternion.Identity);
                for (int i = 0; i < Partners; i++)
                {
                    float b = i * MathF.Tau / Partners;
                    ring[i].transform.position = centre + new Vector3(MathF.Sin(b), 0f, MathF.Cos(b)) * 1.8f;
                }
            }
            player.RecieveInput(input);
            FrameLoop.Tick(1f / 60f);
        };
        FrameMeasure.Run(output, $"a fight against {Partners} sparring partners, headless", 300, 1200, step);
        int hits = 0, landed = 0;
        foreach (var p in ring)
        {
            hits += p.Hits;
            landed += p.PunchesLanded;
        }
        output.WriteLine(FormattableString.Invariant($"  {hits} hits given, {landed} taken, {dodges} dodges pressed; the player ends {player.CurrentState.m_stateName}"));
        FrameLoop.ResetAll();
    }
}
