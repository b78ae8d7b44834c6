/*
 * Runs the player through the city on scripted input and checks the sounds its moves ask for.
 * CityPlay.OnCourse sets the player down, run.Held carries input from tick to tick, and a function
 * passed to Tick changes it for a single frame. CueRecorder logs the requests on the effects
 * channel, while the GameplayAudioEventListener and its emitters show which loops run. The
 * recorder is opened after the run, so its handler comes behind those already on the channel, and
 * it is disposed first.
 */
using System.Numerics;
using Brenvik.Audio;
using Brenvik.Content.Scenes;
using Brenvik.Player.StateMachine;
using Engine.Audio;
using Engine.Core;

namespace Game.Tests.Modules.Audio;

/// <summary>The player in the city, heard: which sounds its moves ask for, and that the service plays them.</summary>
[Collection(GameCollection.Name)]
public sealed class CitySoundPlayTests : FrameTest
{
    /// <summary>
    /// OnCourse takes positions relative to the course origin. Tests that pass a plain vector
    /// already use course coordinates.
    /// </summary>
    private static Vector3 CourseAt(Vector3 world) => world - CityScene.CourseOrigin;

    /// <summary>
    /// Each row holds the ground's name, world x and z, and the step sound expected there; the
    /// height is worked out in the test.
    /// </summary>
    public static TheoryData<string, float, float, string> Grounds() => new()
    {
        // the street north of the start, and across the middle of the plaza
        { "street", -25f, -30f, "SFX_Step_Asphalt" },
        { "plaza", -4f, -10f, "SFX_Step_Concrete" },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void ASprint_PlaysTheGroundsSteps_LeftAndRightInTurn(string ground, float x, float z, string steps)
    {
        // The plaza lies a kerb's height above the street, and the extra 2 cm start the player
        // just over its surface.
        float y = ground == "plaza" ? CityScene.KerbHeight + 0.02f : 0f;
        using var run = CityPlay.OnCourse(CourseAt(new Vector3(x, y, z)));
        using var heard = new CueRecorder();
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.Held.SprintBeingHeld = true;
        var sides = new List<int>();
        int playing = 0;
        // Drops what was requested while the player was being placed, so that the steps counted
        // below belong to the sprint.
        heard.Requests.Clear();
        for (int i = 0; i < 150; i++)
        {
            int before = heard.Requests.Count;
            run.Tick();
            // Steps are short, so the highest count over the run is kept; the last frame alone
            // could fall between two steps.
            playing = Math.Max(playing, AudioSystem.PlayingCount);
            // Looks at this tick's new requests only, because a foot's side must be judged against
            // the body's pose in the same frame.
            for (int k = before; k < heard.Requests.Count; k++)
            {
                var r = heard.Requests[k];
                if (!r.Sound.StartsWith("SFX_Step_", StringComparison.Ordinal)) continue;
                var body = run.Player.Motor.transform;
                // The dot product with the body's right is positive for a step on the right,
                // giving 1, and otherwise -1.
                sides.Add(Vector3.Dot(r.Position - body.position, body.right) > 0f ? 1 : -1);
            }
        }
        var all = heard.Named("SFX_Step_").ToList();
        Assert.True(all.Count >= 6, $"{all.Count} steps on the {ground}: {heard.Story}");
        Assert.All(all, r => Assert.Equal(steps, r.Sound));
        // past the first stride a sprint is at the loud end
        Assert.All(all.Skip(1), r => Assert.InRange(r.Volume, 0.9f, 1f));
        // Perfect alternation of n steps has n - 1 changes of side. One miss is allowed, so six
        // steps need at least four changes.
        int turns = 0;
        for (int i = 1; i < sides.Count; i++) if (sides[i] != sides[i - 1]) turns++;
        Assert.True(turns >= sides.Count - 2, $"feet: {string.Join(" ", sides)}");
        Assert.True(playing > 0, "the sound service played nothing");
    }

    [Fact]
    public void AJumpAndItsLanding_PlayTheirSounds_AndTheFallLoopStopsOnLanding()
    {
        using var run = CityPlay.OnCourse(CourseAt(new Vector3(-25f, 0f, -30f)));
        using var heard = new CueRecorder();
        var listener = SceneObject.FindObjectOfType<GameplayAudioEventListener>()!;
        // The press lasts one frame, while Held keeps the button down for the 0.3 s of charging.
        // The player is expected in the air only after the release.
        run.Tick(i => { i.JumpButtonPressed = true; i.JumpButtonBeingHeld = true; return i; });
        run.Held.JumpButtonBeingHeld = true;
        run.Wait(0.3f);
        run.Held.JumpButtonBeingHeld = false;
        run.TickUntilState(PCStateNames.InAir, FramesIn(0.5f), "the jump");
        // the charged jump, attached to the player (the clip's clothes whoosh may follow it)
        var jump = heard.Named("SFX_Jump").First();
        Assert.InRange(jump.Volume, 0.6f, 1f);
        Assert.Same(run.Player.Motor.transform, jump.Follow);
        Assert.True(listener.IsLooping(run.Player.Motor.transform, GameplayAudioEventListener.Falling));
        run.TickUntil(() => run.State != PCStateNames.InAir, FramesIn(3f), "the landing");
        Assert.Single(heard.Named("SFX_Land"));
        Assert.False(listener.IsLooping(run.Player.Motor.transform, GameplayAudioEventListener.Falling));
    }

    [Fact]
    public void AWallRun_PlaysItsLoopWhileItLasts_AndStopsItAfter()
    {
        // Puts the wall's face at x = -7.85 and the player 0.55 m from it, at x = -7.3.
        float wallFace = -8f + 0.15f;
        using var run = CityPlay.OnCourse(new Vector3(wallFace + 0.55f, 0f, -3f));
        using var heard = new CueRecorder();
        var listener = SceneObject.FindObjectOfType<GameplayAudioEventListener>()!;
        var body = run.Player.Motor.transform;
        Func<Brenvik.Core.Global.PlayerInputPayload, Brenvik.Core.Global.PlayerInputPayload> press = i => { i.JumpButtonPressed = true; i.JumpButtonBeingHeld = true; return i; };
        run.HoldParkourRun();
        run.Wait(1f);
        run.Tick(press);
        // The button is let go for a tick between the jump and the presses that ask for the wall
        // run.
        run.Held.JumpButtonBeingHeld = false;
        run.Tick();
        run.TickUntilState(PCStateNames.WallRunning, FramesIn(1.5f), "a wall run", press);
        run.Held.JumpButtonBeingHeld = true;
        var loop = Assert.Single(heard.Named("SFX_Sliding"));
        Assert.Equal(0.3f, loop.Volume, 3);
        SoundEmitter? emitter = null;
        // Ends early if the wall run is over before 20 frames, so the loop is not demanded after
        // the state has changed.
        for (int i = 0; i < 20 && run.State == PCStateNames.WallRunning; i++)
        {
            run.Tick();
            // Loops are stored by character and then by kind. The lookup also sets emitter, which
            // is still needed after the entry is gone.
            Assert.True(listener._loopingEmitters.TryGetValue(body, out var map) && map.TryGetValue(GameplayAudioEventListener.WallRun, out emitter),
                "the wall-run loop is not running: " + run.Story);
            Assert.True(emitter!._audioSource!.isPlaying);
            Assert.Equal(0.3f, emitter._audioSource.volume, 3);
        }
        run.TickUntil(() => run.State != PCStateNames.WallRunning, FramesIn(3f), "the end of the wall run");
        Assert.False(listener.IsLooping(body, GameplayAudioEventListener.WallRun));
        // The clip is remembered because the pool may give this emitter to another sound. An
        // active emitter is then fine as long as it plays a different clip.
        var scrape = emitter!._audioSource!.clip;
        run.Wait(0.4f);
        // faded out and back in the pool (or already taken again by another sound)
        Assert.True(!emitter.gameObject.activeSelf || emitter._audioSource.clip != scrape, "the wall-run loop still plays");
    }

    [Fact]
    public void ABail_PlaysRagdollImpacts_LouderOnTheHarderLanding()
    {
        // a bail standing on the yard, and one from 4 m up (stepped off a ledge), which lands far harder
        float Loudest(float height)
        {
            // Clears the previous call's world, so both bails start from the same state.
            FrameLoop.ResetAll();
            using var run = CityPlay.OnCourse(new Vector3(-4f, 0f, 24f));
            using var heard = new CueRecorder();
            if (height > 0f)
            {
                run.PlaceOnCourse(new Vector3(-4f, height, 24f), 0f);
                run.Tick();
            }
            heard.Requests.Clear();
            run.Tick(i => { i.Bail = true; return i; });
            // Releases all input, leaving the fall to physics alone.
            run.Held = default;
            Assert.Equal(PCStateNames.Ragdoll, run.State);
            var listener = SceneObject.FindObjectOfType<GameplayAudioEventListener>()!;
            Assert.True(listener.IsLooping(run.Player.Motor.transform, GameplayAudioEventListener.Ragdoll), "no ragdoll loop");
            run.Wait(1.5f);
            // Counts impacts on marked surfaces as well as the body's own sound, which stands in
            // where geometry has no surface.
            var impacts = heard.Requests.Where(r => r.Sound.StartsWith("SFX_Impact_", StringComparison.Ordinal) || r.Sound == "SFX_BodyImpact").ToList();
            Assert.True(impacts.Count > 0, "no impact sounds: " + heard.Story);
            // A ragdoll strikes several times, so its loudest impact represents the landing.
            return impacts.Max(r => r.Volume);
        }

        float standing = Loudest(0f);
        float fromAbove = Loudest(4f);
        Assert.True(fromAbove > standing + 0.2f, $"standing bail {standing}, bail from 4 m {fromAbove}");
    }
}
