/*
 * Between OnEnable and OnDisable the handlers are subscribed to the gameplay channel, and each
 * hook ends in a play on one of the assigned cues. One-shots are played and forgotten. A loop
 * takes a round trip: StartLoop notes the character and key, plays the cue, and the sound service
 * calls OnLoopCreated back inside that same play, which files the emitter under the character and
 * key. StopLoop looks it up there to fade it out. Cues share their settings assets, so a handler
 * that overrides volume, blend, spread or looping resets them right after playing.
 */
using System.Numerics;
using Brenvik.Events.DataAssets;
using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.Audio;

/// <summary>
/// Turns the gameplay-sound hooks into sounds: one-shots for jumps, landings, swings and hits, and the falling,
/// sliding, ragdoll and wall-run loops kept per character until their end hook.
/// </summary>
public sealed class GameplayAudioEventListener : Component
{
    public const string Falling = "falling", Sliding = "sliding", Ragdoll = "ragdoll", WallRun = "wallrun";

    public GameplaySoundsEventChannelSO? Channel;
    public AudioCue? FallingSound, JumpSound, LandRollSound, LandSound, SlidingSound, RagdollFlailingSound, WallRunStepSound,
        ClothesRussleSound, WooshSound, HitSound, HeavyHitSound, SlamSound, Crack, CatchSound;

    /// <summary>The loops running now, by character and key.</summary>
    public readonly Dictionary<Transform, Dictionary<string, SoundEmitter>> _loopingEmitters = new();

    /// <summary>
    /// Emptied inner maps kept for reuse by StartLoop, which takes them without clearing, so a map
    /// must be empty when it is pushed here.
    /// </summary>
    private readonly Stack<Dictionary<string, SoundEmitter>> _spareMaps = new();
    private readonly List<Transform> _gone = new();
    /// <summary>
    /// Hands the character and key from StartLoop to OnLoopCreated, whose argument is just the
    /// emitter; the target is null outside that call.
    /// </summary>
    private Transform? _pendingTarget;
    private string _pendingKey = "";

    /// <summary>
    /// Handlers are turned into delegates once, in Awake, and the same instances are added and
    /// removed later, so enabling and disabling allocates no new ones for them. They must be set
    /// before OnEnable, since adding a null delegate subscribes nothing.
    /// </summary>
    private Action<SceneObject, float>? _jump;
    private Action<SceneObject>? _startFall, _endFall, _slideStart, _slideEnd, _ragdollStart, _ragdollEnd, _wallRunStart, _wallRunEnd, _cloth;
    private Action<SceneObject, int>? _land;
    private Action<Vector3>? _wallStep, _slam, _catch, _crack;
    private Action<Vector3, bool>? _swing;
    private Action<SceneObject, bool, bool>? _hit;
    private Action<SoundEmitter>? _onLoopCreated;

    protected override void Awake()
    {
        _jump = PlayJumpSound;
        _startFall = HandleStartOfFallSound;
        _endFall = HandleEndOfFallSound;
        _land = PlayLandSound;
        _slideStart = HandleSlideStartSound;
        _slideEnd = HandleSlideEndSound;
        _ragdollStart = HandleRagdollSlideStart;
        _ragdollEnd = HandleRagdollSlideEnd;
        _wallStep = PlayWallRunStepSound;
        _wallRunStart = HandleWallRunStartSound;
        _wallRunEnd = HandleWallRunEndSound;
        _cloth = PlayClothesRussleSound;
        _hit = PlayAttackHitSound;
        _swing = PlayAttackSwingSound;
        _slam = PlaySlamSound;
        _catch = PlayCatchSound;
        _crack = PlayGetUpSound;
        _onLoopCreated = OnLoopCreated;
    }

    protected override void OnEnable()
    {
        var c = Channel;
        if (c == null) return;
        c.OnJump += _jump;
        c.OnStartFall += _startFall;
        c.OnEndFall += _endFall;
        c.OnLand += _land;
        c.OnSlideStart += _slideStart;
        c.OnSlideEnd += _slideEnd;
        c.OnRagdollStart += _ragdollStart;
        c.OnRagdollEnd += _ragdollEnd;
        c.OnWallRunStep += _wallStep;
        c.OnWallRunStart += _wallRunStart;
        c.OnWallRunEnd += _wallRunEnd;
        c.OnClothesRussle += _cloth;
        c.OnAttackHit += _hit;
        c.OnAttackSwing += _swing;
        c.OnSlamSoundNeeded += _slam;
        c.OnCatchSoundNeeded += _catch;
        c.OnCrackSoundNeeded += _crack;
    }

    /// <summary>
    /// Mirrors OnEnable hook for hook. A handler added there but not removed here would keep
    /// playing while disabled and would be added twice on the next enable.
    /// </summary>
    protected override void OnDisable()
    {
        var c = Channel;
        if (c == null) return;
        c.OnJump -= _jump;
        c.OnStartFall -= _startFall;
        c.OnEndFall -= _endFall;
        c.OnLand -= _land;
        c.OnSlideStart -= _slideStart;
        c.OnSlideEnd -= _slideEnd;
        c.OnRagdollStart -= _ragdollStart;
        c.OnRagdollEnd -= _ragdollEnd;
        c.OnWallRunStep -= _wallStep;
        c.OnWallRunStart -= _wallRunStart;
        c.OnWallRunEnd -= _wallRunEnd;
        c.OnClothesRussle -= _cloth;
        c.OnAttackHit -= _hit;
        c.OnAttackSwing -= _swing;
        c.OnSlamSoundNeeded -= _slam;
        c.OnCatchSoundNeeded -= _catch;
        c.OnCrackSoundNeeded -= _crack;
    }

    /// <summary>
    /// Needs no ResetOverrides: following is a one-call option that Play clears itself, and the
    /// shared settings are not touched.
    /// </summary>
    private static void PlayAttached(AudioCue? cue, Transform target)
    {
        if (cue == null) return;
        cue.WithFollow(target).Play(target.position);
    }

    public void PlayJumpSound(SceneObject target, float force)
    {
        if (JumpSound == null) return;
        // The force is used as the volume unchanged, so a hook raised with 1 plays at volume 1.
        JumpSound.WithVolume(force).WithFollow(target.transform).Play(target.transform.position);
        JumpSound.ResetOverrides();
    }

    public void PlayLandSound(SceneObject target, int type)
    {
        // A type other than 0 or 1 plays nothing.
        if (type == 0) PlayAttached(LandSound, target.transform);
        else if (type == 1) PlayAttached(LandRollSound, target.transform);
    }

    public void HandleStartOfFallSound(SceneObject target) => StartLoop(target.transform, Falling, FallingSound);
    public void HandleEndOfFallSound(SceneObject target) => StopLoop(target.transform, Falling);

    public void HandleSlideStartSound(SceneObject target)
    {
        PlayAttached(LandSound, target.transform);
        StartLoop(target.transform, Sliding, SlidingSound);
    }

    public void HandleSlideEndSound(SceneObject target) => StopLoop(target.transform, Sliding);
    public void HandleRagdollSlideStart(SceneObject target) => StartLoop(target.transform, Ragdoll, RagdollFlailingSound);
    public void HandleRagdollSlideEnd(SceneObject target) => StopLoop(target.transform, Ragdoll);

    public void HandleWallRunStartSound(SceneObject target)
    {
        PlayAttached(LandSound, target.transform);
        // Wall runs reuse the sliding cue under a separate key, so ending a slide does not stop a
        // wall run's loop, and StartLoop can give it a volume of its own.
        StartLoop(target.transform, WallRun, SlidingSound);
    }

    public void HandleWallRunEndSound(SceneObject target) => StopLoop(target.transform, WallRun);

    public void PlayWallRunStepSound(Vector3 pos) => WallRunStepSound?.Play(pos);

    public void PlayClothesRussleSound(SceneObject target) => ClothesRussleSound?.Play(target.transform.position);

    public void PlayAttackSwingSound(Vector3 position, bool isPlayer)
    {
        if (WooshSound == null) return;
        // Overrides the blend for the player's swings; others keep the blend in the settings
        // asset.
        if (isPlayer) WooshSound.WithSpatialBlend(0.8f);
        WooshSound.Play(position);
        WooshSound.ResetOverrides();
    }

    public void PlayAttackHitSound(SceneObject attacker, bool heavyHit, bool isTargetStanding)
    {
        var cue = heavyHit ? HeavyHitSound : HitSound;
        // The sound is placed above the attacker's position, higher for a standing target: with
        // the attacker at height 2 it plays at 3.5, otherwise at 2.35.
        cue?.Play(attacker.transform.position + Vector3.UnitY * (isTargetStanding ? 1.5f : 0.35f));
    }

    public void PlayGetUpSound(Vector3 pos) => Crack?.Play(pos);
    public void PlayCatchSound(Vector3 pos) => CatchSound?.Play(pos);
    public void PlaySlamSound(Vector3 pos) => SlamSound?.Play(pos);

    /// <summary>True while <paramref name="target"/> has a loop under <paramref name="key"/>.</summary>
    public bool IsLooping(Transform target, string key)
        => _loopingEmitters.TryGetValue(target, out var map) && map.ContainsKey(key);

    /// <summary>
    /// Starts a loop unless one is already filed under this key. If the service drops the request,
    /// no callback comes and the key stays absent, so a later start hook tries again.
    /// </summary>
    private void StartLoop(Transform target, string key, AudioCue? cue)
    {
        if (cue == null) return;
        PruneDestroyed();
        if (!_loopingEmitters.TryGetValue(target, out var map))
        {
            map = _spareMaps.Count > 0 ? _spareMaps.Pop() : new Dictionary<string, SoundEmitter>(4, StringComparer.Ordinal);
            _loopingEmitters[target] = map;
        }
        // A repeated start hook keeps the running loop; a second emitter would replace the first
        // in the map and leave it with nothing to stop it.
        if (map.ContainsKey(key)) return;
        // Must be set before Play, because OnLoopCreated runs during it.
        _pendingTarget = target;
        _pendingKey = key;
        cue.WithOnCreated(_onLoopCreated!);
        if (key == Falling) cue.WithSpread(360).WithSpatialBlend(0.5f);
        // Forces looping whatever the settings asset says, so the sound lasts until its end hook.
        cue.WithLooping(true);
        if (key == WallRun) cue.WithVolume(0.3f);
        cue.WithFollow(target).Play(target.position);
        // Has to follow Play, which hands the shared settings to the emitter; resetting earlier
        // would lose the overrides, and not resetting would leak them into other cues on the same
        // asset.
        cue.ResetOverrides();
        _pendingTarget = null;
    }

    /// <summary>
    /// Runs inside StartLoop's Play, after the emitter has begun playing, so the volume set here
    /// replaces the one it started with.
    /// </summary>
    private void OnLoopCreated(SoundEmitter emitter)
    {
        var target = _pendingTarget;
        if (target == null || !_loopingEmitters.TryGetValue(target, out var map)) return;
        var source = emitter._audioSource;
        // Starts at a random point, anywhere from 0 to 4 seconds in a 4-second clip, so characters
        // starting the same loop together are unlikely to sound in step.
        if (source?.clip != null) source.time = Random.Range(0f, source.clip.length);
        switch (_pendingKey)
        {
            // Unlike sliding and ragdoll, which are silenced first and left to the velocity
            // mapping, a fall keeps the volume it was played with.
            case Falling:
                emitter.MapVelocityToVolume = true;
                emitter.MappingSpeed = 30f;
                break;
            case Sliding:
                emitter.MapVelocityToVolume = true;
                emitter.SetVolume(0f);
                emitter.MappingSpeed = 5f;
                break;
            case Ragdoll:
                emitter.MapVelocityToVolume = true;
                emitter.SetVolume(0f);
                emitter.MappingSpeed = 10f;
                break;
            case WallRun:
                // A wall run holds a steady 0.3, the same value StartLoop asked for, instead of
                // following velocity.
                emitter.MapVelocityToVolume = false;
                emitter.SetVolume(0.3f);
                break;
        }
        map[_pendingKey] = emitter;
    }

    /// <summary>
    /// Fades the loop out over 0.2 seconds and forgets it at once, so a new start during the fade
    /// gets its own emitter. An end hook with no matching loop does nothing.
    /// </summary>
    private void StopLoop(Transform target, string key)
    {
        if (!_loopingEmitters.TryGetValue(target, out var map) || !map.TryGetValue(key, out var emitter)) return;
        // The emitter may have been destroyed with the character it followed; its entry is still
        // removed below.
        if (EngineObject.Exists(emitter)) emitter.Stop(true, 0.2f);
        map.Remove(key);
        if (map.Count == 0)
        {
            _loopingEmitters.Remove(target);
            _spareMaps.Push(map);
        }
    }

    /// <summary>Forgets the loops of characters that no longer exist (their emitters went with them).</summary>
    private void PruneDestroyed()
    {
        // Keys are gathered first and removed in a second pass, so the dictionary is not changed
        // while it is being enumerated.
        foreach (var t in _loopingEmitters.Keys) if (!EngineObject.Exists(t.gameObject)) _gone.Add(t);
        if (_gone.Count == 0) return;
        foreach (var t in _gone)
        {
            var map = _loopingEmitters[t];
            map.Clear();
            _loopingEmitters.Remove(t);
            _spareMaps.Push(map);
        }
        // A key left here would be looked up again on the next prune and throw, as it is no longer
        // in the dictionary.
        _gone.Clear();
    }
}
