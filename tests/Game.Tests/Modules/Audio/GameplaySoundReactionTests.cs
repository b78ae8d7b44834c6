/*
 * Raises the gameplay sound hooks by hand and checks which requests reach the effects channel and
 * which loops run. The hooks sit on a channel asset made for each test; the listener answers
 * within the call, so a test can assert right after raising one. Running loops are found in
 * _loopingEmitters by character transform and then by kind. Footstep and limb tests go round the
 * hooks: they place colliders with or without a surface, then call the step method or let a body
 * collide.
 */
using System.Numerics;
using Brenvik.Audio;
using Brenvik.Audio.ScriptableObjects;
using Brenvik.Content.Audio;
using Brenvik.Events.DataAssets;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Audio;

/// <summary>The gameplay-sound hooks heard: loops per character, footsteps by surface and speed, ragdoll impacts.</summary>
[Collection(GameCollection.Name)]
public sealed class GameplaySoundReactionTests : FrameTest
{    private readonly GameplaySoundsEventChannelSO _channel = DataAsset.CreateInstance<GameplaySoundsEventChannelSO>("sounds");
    private readonly GameplayAudioEventListener _listener;
    private readonly CueRecorder _heard;

    /// <summary>
    /// The order matters: the recorder subscribes after the service, and the two ticks carry the
    /// service past its first frame, before which it drops requests.
    /// </summary>
    public GameplaySoundReactionTests()
    {
        new SceneObject("Ears").AddComponent<AudioListener>();
        AudioContent.CreateAudioManager();
        _listener = GameplayAudioContent.CreateListener(_channel);
        _heard = new CueRecorder();
        Tick(2);
    }

    /// <summary>
    /// The recorder sits on a static channel, so it must be detached or it would go on logging in
    /// later tests.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _heard.Dispose();
    }

    private static SceneObject Character(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        return o;
    }

    /// <summary>
    /// The landing sound answers each start, but the loop only the first, since the character
    /// already has one of that kind.
    /// </summary>
    [Fact]
    public void TwoSlideStarts_PlayTheLandingTwice_ButRunOneLoop()
    {
        var player = Character("Player", Vector3.Zero);
        _channel.OnSlideStart!(player);
        _channel.OnSlideStart!(player);
        Assert.Equal(2, _heard.Named("SFX_Land").Count());
        Assert.Single(_heard.Named("SFX_Sliding"));
        var emitter = _listener._loopingEmitters[player.transform][GameplayAudioEventListener.Sliding];
        Assert.True(emitter.MapVelocityToVolume);
        Assert.Equal(5f, emitter.MappingSpeed);
        // With volume mapped to speed, the loop starts silent and gets louder only as the
        // character moves. Being a child of the player, the emitter moves along.
        Assert.Equal(0f, emitter._audioSource!.volume);
        Assert.Same(player.transform, emitter.transform.parent);

        _channel.OnSlideEnd!(player);
        // The character's own entry must go too, not just the loop inside it.
        Assert.Empty(_listener._loopingEmitters);
        _channel.OnSlideEnd!(player); // no loop: nothing happens
        _channel.OnEndFall!(player);
        _channel.OnLand!(player, 7);
        // Still the two from the slide starts: neither ending a fall that has no loop nor this
        // landing adds one.
        Assert.Equal(2, _heard.Named("SFX_Land").Count());
    }

    /// <summary>
    /// Four loops of one kind run side by side because each is kept under its own character's
    /// transform.
    /// </summary>
    [Fact]
    public void EveryRagdoll_GetsItsOwnLoop_AndAnEndStopsOnlyItsOwn()
    {
        var bodies = Enumerable.Range(0, 4).Select(i => Character("Body " + i, new Vector3(i * 3f, 0f, 0f))).ToArray();
        foreach (var b in bodies) _channel.OnRagdollStart!(b);
        Assert.Equal(4, _listener._loopingEmitters.Count);
        _channel.OnRagdollEnd!(bodies[2]);
        Assert.False(_listener.IsLooping(bodies[2].transform, GameplayAudioEventListener.Ragdoll));
        Assert.True(_listener.IsLooping(bodies[0].transform, GameplayAudioEventListener.Ragdoll));
        Assert.True(_listener.IsLooping(bodies[3].transform, GameplayAudioEventListener.Ragdoll));
    }

    [Fact]
    public void ALoopOfADestroyedCharacter_IsForgotten()
    {
        var npc = Character("NPC", Vector3.Zero);
        _channel.OnStartFall!(npc);
        Assert.True(_listener.IsLooping(npc.transform, GameplayAudioEventListener.Falling));
        // The tick lets the destruction take effect before the next fall starts. Afterwards only
        // the new character may have an entry; the destroyed transform still works as a key for
        // the lookup.
        EngineObject.Destroy(npc);
        Tick();
        _channel.OnStartFall!(Character("Other", Vector3.One));
        Assert.Single(_listener._loopingEmitters);
        Assert.False(_listener._loopingEmitters.ContainsKey(npc.transform));
    }

    [Fact]
    public void WallRunLoop_IsTheScrapeAtAThird_WithoutSpeedMapping_AndOverridesAreTakenBack()
    {
        var player = Character("Player", Vector3.Zero);
        // The wall run borrows the sliding sound's configuration, so its 0.3 volume and looping
        // must be taken back from it after the play, or the next slide would inherit them.
        var settings = _listener.SlidingSound!._audioConfiguration!;
        _channel.OnWallRunStart!(player);
        var emitter = _listener._loopingEmitters[player.transform][GameplayAudioEventListener.WallRun];
        Assert.False(emitter.MapVelocityToVolume);
        Assert.Equal(0.3f, emitter._audioSource!.volume, 3);
        Assert.True(emitter._audioSource.loop);
        Assert.Equal((1f, false, false), (settings.Volume, settings.looping, settings.isVolumeOverriten));
        // The player stands still for half a second. A loop mapped to speed would fall toward
        // silence, while this one must hold 0.3.
        Tick(30);
        Assert.Equal(0.3f, emitter._audioSource.volume, 3);
    }

    /// <summary>
    /// The heights are added to the attacker's own position: 1.5 m for the first hit and 0.35 m for
    /// the second. The two flags change together here, so the test doesn't tell their effects
    /// apart.
    /// </summary>
    [Fact]
    public void AHit_PlaysAtTheAttackersHeight_ForAStandingOrAFallenTarget()
    {
        var attacker = Character("Attacker", new Vector3(2f, 0f, 3f));
        _channel.OnAttackHit!(attacker, true, true);
        _channel.OnAttackHit!(attacker, false, false);
        Assert.Equal(new Vector3(2f, 1.5f, 3f), _heard.Named("SFX_HeavyHit").Single().Position);
        Assert.Equal(new Vector3(2f, 0.35f, 3f), _heard.Named("SFX_Hit").Single().Position);
        _channel.OnAttackSwing!(Vector3.One, true);
        Assert.Equal(1f, _listener.WooshSound!._audioConfiguration!.SpatialBlend);
    }

    /// <summary>
    /// Builds a model whose animator holds the Movement value that sets the step volume. Both feet
    /// share one transform, so either foot index probes the same point.
    /// </summary>
    private static AnimationEventAudioPlayer Walker(float movement, Vector3 footAt)
    {
        var model = new SceneObject("Model");
        var controller = new AnimatorController();
        controller.AddLayer("Base");
        controller.AddParameter("Movement", AnimatorControllerParameterType.Float);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.SetFloat("Movement", movement);
        var foot = model.CreateChild("Foot").transform;
        foot.position = footAt;
        var p = model.AddComponent<AnimationEventAudioPlayer>();
        p.animator = animator;
        p.RightFoot = p.LeftFoot = foot;
        // A bit mask: 1 selects layer 0 alone.
        p.surfaceLayerMask = 1;
        return p;
    }

    /// <summary>
    /// The position is the box's centre, so a box 1 m high at y = -0.5 has its top at 0.
    /// </summary>
    private static SceneObject Ground(string name, Vector3 center, Vector3 size, SurfaceKind kind, bool trigger = false)
    {
        var g = new SceneObject(name);
        g.transform.position = center;
        var box = g.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        GameplayAudioContent.AddSurface(g, kind);
        return g;
    }

    [Theory]
    [InlineData(1.0f, 0.4f)]
    [InlineData(4.85f, 0.7f)]
    [InlineData(10f, 1f)]
    public void Footsteps_GetLouderWithSpeed(float movement, float volume)
    {
        Ground("Street", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), SurfaceKind.Asphalt);
        Tick();
        Walker(movement, new Vector3(0f, 0.02f, 0f)).PlayFootStepSound(1);
        var step = Assert.Single(_heard.Named("SFX_Step_"));
        Assert.Equal("SFX_Step_Asphalt", step.Sound);
        Assert.Equal(volume, step.Volume, 2);
        // Two decimals are enough to tell the ground's 0 from the foot's 0.02, so the sound must
        // come from the surface that was hit.
        Assert.Equal(0f, step.Position.Y, 2);
    }

    /// <summary>
    /// The puddle's top is at 0.1, so the foot at 0.12 is 2 cm above it but 12 cm above the street,
    /// and the puddle wins although it is a trigger. The second walker stands on a box without a
    /// surface, so the count stays at one.
    /// </summary>
    [Fact]
    public void AFootstep_PlaysTheNearerSurface_TriggersIncluded_AndNothingOverBareGround()
    {
        Ground("Street", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), SurfaceKind.Asphalt);
        Ground("Puddle", new Vector3(0f, 0.05f, 0f), new Vector3(2f, 0.1f, 2f), SurfaceKind.Foliage, trigger: true);
        var bare = new SceneObject("Bare");
        bare.transform.position = new Vector3(20f, -0.5f, 0f);
        bare.AddComponent<BoxCollider>().size = new Vector3(5f, 1f, 5f);
        Tick();
        Walker(5f, new Vector3(0f, 0.12f, 0f)).PlayFootStepSound(0);
        Assert.Equal("SFX_Step_Foliage", Assert.Single(_heard.Named("SFX_Step_")).Sound);
        Walker(5f, new Vector3(20f, 0.02f, 0f)).PlayFootStepSound(1);
        Assert.Single(_heard.Named("SFX_Step_"));
    }

    /// <summary>
    /// One loose sphere stands in for a ragdoll's limb. Its own hitSound is for geometry that has
    /// no surface.
    /// </summary>
    private static RagdollAudioPlayer Limb(Vector3 at)
    {
        var o = new SceneObject("Limb");
        o.transform.position = at;
        var body = o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>().radius = 0.1f;
        var p = o.AddComponent<RagdollAudioPlayer>();
        p.body = body;
        p.hitSound = AudioContent.GameplayCue(o, Sounds.BodyImpact, Sounds.Settings(Sounds.BodyImpact));
        return p;
    }

    [Fact]
    public void ALimbStrikingASurface_SoundsOnceASecond_AndBareGroundEveryTime()
    {
        Ground("Yard", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), SurfaceKind.Concrete);
        var limb = Limb(new Vector3(0f, 1f, 0f));
        int impacts = 0;
        for (int bounce = 0; bounce < 3; bounce++)
        {
            // From 0.4 m the sphere of radius 0.1 has a gap of 0.3 m, which 5 m/s closes in about
            // four frames, well within the ten ticked. Three strikes thus fall into half a second,
            // and only the first may sound.
            limb.transform.position = new Vector3(0f, 0.4f, 0f);
            // Passes the moved transform to physics before the next step, so the body falls from
            // the new place.
            Physics.SyncTransforms();
            limb.body!.velocity = new Vector3(0f, -5f, 0f);
            Tick(10);
            impacts = _heard.Named("SFX_Impact_Concrete").Count();
        }
        Assert.Equal(1, impacts);
        Assert.InRange(_heard.Named("SFX_Impact_Concrete").Single().Volume, 0.8f, 1f);
        // Goes beyond the one-second pause, after which the limb must be ready to sound again.
        Tick(60);
        Assert.False(limb.ignoreSounds);
    }

    [Fact]
    public void ALimbOnGeometryWithoutASurface_PlaysItsOwnImpact_ScaledBySpeed()
    {
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var limb = Limb(new Vector3(0f, 0.3f, 0f));
        // Half the launch speed of the surface test, and expected at 0.4 to 0.65 where that one
        // gives 0.8 to 1.
        limb.body!.velocity = new Vector3(0f, -2.5f, 0f);
        Tick(20);
        var impact = _heard.Named("SFX_BodyImpact").First();
        Assert.InRange(impact.Volume, 0.4f, 0.65f);

        // objects on another layer are never heard
        floor.layer = 5;
        // Leaves only the second strike to be checked. It is launched at 5 m/s, faster than the
        // one just heard, so low speed can't explain the silence.
        _heard.Requests.Clear();
        limb.transform.position = new Vector3(0f, 0.4f, 0f);
        Physics.SyncTransforms();
        limb.body.velocity = new Vector3(0f, -5f, 0f);
        Tick(20);
        Assert.Empty(_heard.Requests);
    }
}
