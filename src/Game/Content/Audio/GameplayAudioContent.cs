using Brenvik.Audio;
using Brenvik.Audio.ScriptableObjects;
using Brenvik.Core.Game;
using Brenvik.Events.DataAssets;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Audio;

/// <summary>
/// The gameplay sound wiring a scene holds: the listener of the gameplay-sound hooks with its cues, the
/// surfaces' step and impact cues, the characters' animation-event and ragdoll sound players, and the music.
/// </summary>
public static class GameplayAudioContent
{
    public const string ListenerName = "Gameplay Audio", SurfacesName = "Surface Sounds", MusicName = "Music";

    private static SceneObject? _surfaces;
    private static readonly Dictionary<SurfaceKind, SurfaceCues> _surfaceCues = new();

    private readonly record struct SurfaceCues(AudioCue Step, AudioCue Hit);

    static GameplayAudioContent() => FrameLoop.Resetting += () => { _surfaces = null; _surfaceCues.Clear(); };

    private static AudioCue Cue(SceneObject host, AudioResource sound) => AudioContent.GameplayCue(host, sound, Sounds.Settings(sound));

    /// <summary>The listener that turns the gameplay-sound hooks of <paramref name="channel"/> into sounds.</summary>
    public static GameplayAudioEventListener CreateListener(GameplaySoundsEventChannelSO channel)
    {
        using var _ = Lifecycle.BeginConstruction();
        var o = new SceneObject(ListenerName);
        var l = o.AddComponent<GameplayAudioEventListener>();
        l.Channel = channel;
        l.FallingSound = Cue(o, Sounds.Falling);
        l.JumpSound = Cue(o, Sounds.Jump);
        l.LandRollSound = Cue(o, Sounds.Roll);
        l.LandSound = Cue(o, Sounds.Land);
        l.SlidingSound = Cue(o, Sounds.Sliding);
        l.RagdollFlailingSound = Cue(o, Sounds.Ragdoll);
        l.WallRunStepSound = Cue(o, Sounds.WallStep);
        l.ClothesRussleSound = Cue(o, Sounds.Cloth);
        l.WooshSound = Cue(o, Sounds.Woosh);
        l.HitSound = Cue(o, Sounds.Hit);
        l.HeavyHitSound = Cue(o, Sounds.HeavyHit);
        l.SlamSound = Cue(o, Sounds.Slam);
        l.Crack = Cue(o, Sounds.Crack);
        l.CatchSound = Cue(o, Sounds.Catch);
        return l;
    }

    /// <summary>The scene's music: plays when the scene starts, once the sound service serves.</summary>
    public static AudioCue CreateMusic(AudioResource music)
    {
        using var _ = Lifecycle.BeginConstruction();
        var cue = new SceneObject(MusicName).AddComponent<AudioCue>();
        cue.Clip = music;
        cue._audioConfiguration = AudioContent.MusicConfiguration;
        cue._audioCueEventChannel = AudioContent.MusicChannel;
        cue.playOnStart = true;
        cue.waitForManagerInitialization = true;
        return cue;
    }

    /// <summary>Gives <paramref name="geometry"/> the step and impact sounds of <paramref name="kind"/>.</summary>
    public static SurfaceSound AddSurface(SceneObject geometry, SurfaceKind kind)
    {
        var cues = CuesOf(kind);
        var s = geometry.AddComponent<SurfaceSound>();
        s.StepSound = cues.Step;
        s.HitSound = cues.Hit;
        return s;
    }

    // The cues of each surface kind live once per scene on one object; every surface of that kind points at them.
    private static SurfaceCues CuesOf(SurfaceKind kind)
    {
        if (!EngineObject.Exists(_surfaces))
        {
            _surfaces = new SceneObject(SurfacesName);
            _surfaceCues.Clear();
        }
        if (_surfaceCues.TryGetValue(kind, out var c)) return c;
        var host = _surfaces!.CreateChild(kind.ToString());
        c = new SurfaceCues(Cue(host, Sounds.Step(kind)), Cue(host, Sounds.Impact(kind)));
        _surfaceCues[kind] = c;
        return c;
    }

    /// <summary>The footstep and animation-event sound player on a character's animated model.</summary>
    public static AnimationEventAudioPlayer AddAnimationEventPlayer(SceneObject model, GameplaySoundsEventChannelSO channel)
    {
        var p = model.AddComponent<AnimationEventAudioPlayer>();
        p.EventChannel = channel;
        p.animator = model.GetComponent<Animator>();
        p.surfaceLayerMask = 1 << 0;
        p.RightFoot = Find(model.transform, Character.HumanoidRig.Bone("RightFoot"));
        p.LeftFoot = Find(model.transform, Character.HumanoidRig.Bone("LeftFoot"));
        return p;
    }

    /// <summary>An impact sound player on every body part of a character's ragdoll.</summary>
    public static void AddRagdollSounds(Ragdoller? driver)
    {
        driver?.ragdollAnimator?.EnsureBuilt();
        var bodies = driver?.ragdollAnimator?.BodyParts;
        if (bodies == null) return;
        foreach (var body in bodies)
        {
            if (body == null) continue;
            var o = body.gameObject;
            if (o.GetComponent<RagdollAudioPlayer>() != null) continue;
            var p = o.AddComponent<RagdollAudioPlayer>();
            p.body = body;
            p.hitSound = Cue(o, Sounds.BodyImpact);
        }
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var f = Find(t.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }
}
