using System.Numerics;
using Brenvik.Audio.ScriptableObjects;
using Engine.Async;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Tweening;

namespace Brenvik.Audio;

/// <summary>
/// The sound service, alive for the whole run (the first copy wins; later copies remove themselves). It serves
/// the effects, music and interface cue channels from one pool of emitters, cross-fades music, and fades the
/// master volume in after its first frame; requests before that are dropped.
/// </summary>
public sealed class AudioManager : Component
{
    private static AudioManager? _instance;

    public Template? SoundEmitterPrefab;
    public int PrewarmAmmount;
    public ObjectPool<SoundEmitter>? SoundEmitter_Pool;
    public AudioMixer? audioMixer;
    public bool hasInitialized;
    public AudioCueEventChannelSO? _SFXEventChannel, _musicEventChannel, _UIEventChannel;
    public Vector3 posToPlay;
    public float musicCrossfadeTime = 1f;
    public SoundEmitter? _currentMusicEmitter;

    private bool _isServing;
    private AudioCueRequest? _playCue, _playMusic;
    private SoundEmitter.OnFinishedPlayingCallBack? _return;
    private readonly HashSet<SoundEmitter> _idle = new(ReferenceEqualityComparer.Instance);
    private TweenHandle _masterFade, _musicFade;
    private Action<float>? _setMaster;

    static AudioManager() => FrameLoop.Resetting += () => _instance = null;

    /// <summary>The copy serving the run, or null.</summary>
    public static AudioManager? Instance => EngineObject.Exists(_instance) ? _instance : null;

    /// <summary>Emitters idle in the pool now.</summary>
    public int IdleEmitterCount => SoundEmitter_Pool?.CountInactive ?? 0;

    /// <summary>Emitters the pool has made and not destroyed.</summary>
    public int EmitterCount => SoundEmitter_Pool?.CountAll ?? 0;

    protected override void Awake()
    {
        if (EngineObject.Exists(_instance) && _instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
        _isServing = true;
        _return = ReturnToSfxPool;
        _setMaster = SetMaster;
        SoundEmitter_Pool = new ObjectPool<SoundEmitter>(CreateSfxPooledObject, OnTakeFromSfxPool, OnReturnToSfxPool,
            OnDestroySfxPoolObject, collectionCheck: false, defaultCapacity: 800, maxSize: 1500);
        _playCue = PlayAudioCue;
        _playMusic = PlayMusicAudioCue;
        if (_SFXEventChannel != null) _SFXEventChannel.OnAudioCueRequested += _playCue;
        if (_musicEventChannel != null) _musicEventChannel.OnAudioCueRequested += _playMusic;
        if (_UIEventChannel != null) _UIEventChannel.OnAudioCueRequested += _playCue;
    }

    protected override void Start()
    {
        // A copy that removed itself while being created never serves.
        if (!_isServing || IsPendingDestroy) return;
        Initialize().Forget("sound service start-up");
    }

    protected override void OnDestroy()
    {
        if (!_isServing) return;
        if (_SFXEventChannel != null) _SFXEventChannel.OnAudioCueRequested -= _playCue;
        if (_musicEventChannel != null) _musicEventChannel.OnAudioCueRequested -= _playMusic;
        if (_UIEventChannel != null) _UIEventChannel.OnAudioCueRequested -= _playCue;
        _masterFade.Cancel();
        // A service gone mid-fade leaves the master volume fully in, not stuck part of the way.
        audioMixer?.SetFade("MASTERVOLUME", 1f);
        _musicFade.Cancel();
        if (_instance == this) _instance = null;
    }

    private async Task Initialize()
    {
        // The fade runs on top of the master volume rather than over it: whatever sets the volume before, during or
        // after the fade (the stored setting, the settings screen), the fade ends at that volume.
        audioMixer?.SetFade("MASTERVOLUME", 0f);
        var warm = new SoundEmitter[Math.Max(0, PrewarmAmmount)];
        for (int i = 0; i < warm.Length; i++) warm[i] = SoundEmitter_Pool!.Get();
        foreach (var e in warm) e.PreWarm();
        await GameTask.EndOfFrame(destroyCancellationToken);
        hasInitialized = true;
        if (audioMixer != null)
            _masterFade = Tween.Float(0f, 1f, musicCrossfadeTime, _setMaster!).SetIgnoreTimeScale();
    }

    private void SetMaster(float progress) => audioMixer?.SetFade("MASTERVOLUME", progress);

    /// <summary>Handler of the effects and interface channels.</summary>
    public void PlayAudioCue(AudioResource audioCue, AudioConfigurationSO settings, Vector3 position, Transform? parent, Action<SoundEmitter>? onEmitterCreated)
    {
        if (!hasInitialized) return;
        var emitter = Take(position);
        if (!emitter.PlayAudioClip(audioCue, settings, settings.looping, position, parent))
        {
            // nothing to play: the request is dropped and the emitter goes straight back
            ReturnToSfxPool(emitter);
            return;
        }
        onEmitterCreated?.Invoke(emitter);
    }

    /// <summary>Handler of the music channel: the new music cross-fades in from the old one's playback time.</summary>
    public void PlayMusicAudioCue(AudioResource audioCue, AudioConfigurationSO settings, Vector3 position, Transform? parent, Action<SoundEmitter>? onEmitterCreated)
    {
        if (!hasInitialized) return;
        float t = 0f;
        if (EngineObject.Exists(_currentMusicEmitter))
        {
            var old = _currentMusicEmitter!._audioSource;
            if (old != null && old.isPlaying) t = old.time;
            // a music emitter that has stopped playing still goes back to the pool
            StopMusic();
        }
        var emitter = Take(position);
        if (!emitter.PlayAudioClip(audioCue, settings, true, position, parent))
        {
            ReturnToSfxPool(emitter);
            return;
        }
        onEmitterCreated?.Invoke(emitter);
        var source = emitter._audioSource!;
        var clip = source.clip!;
        source.time = t > clip.length - 0.1f ? 0f : t;
        float target = settings.Volume;
        source.volume = 0f;
        _musicFade = Tween.Float(0f, target, musicCrossfadeTime, emitter.SetVolume);
        _currentMusicEmitter = emitter;
    }

    /// <summary>Fades the current music out over the cross-fade time and forgets it.</summary>
    public void StopMusic()
    {
        _musicFade.Cancel();
        _currentMusicEmitter?.Stop(true, musicCrossfadeTime);
        _currentMusicEmitter = null;
    }

    private SoundEmitter Take(Vector3 position)
    {
        posToPlay = position;
        return SoundEmitter_Pool!.Get();
    }

    public SoundEmitter CreateSfxPooledObject()
    {
        SoundEmitter emitter;
        var obj = SoundEmitterPrefab != null
            ? EngineObject.Instantiate(SoundEmitterPrefab, Vector3.Zero, Quaternion.Identity, transform)
            : MakeDefaultEmitterObject();
        emitter = obj.GetComponent<SoundEmitter>() ?? obj.AddComponent<SoundEmitter>();
        emitter._audioSource ??= obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        emitter.OnFinishedPlaying += _return;
        Clear(emitter);
        obj.SetActive(false);
        return emitter;
    }

    private SceneObject MakeDefaultEmitterObject()
    {
        var obj = new SceneObject("Sound Emitter");
        obj.transform.SetParent(transform, false);
        obj.AddComponent<AudioSource>();
        obj.AddComponent<SoundEmitter>();
        return obj;
    }

    public void OnTakeFromSfxPool(SoundEmitter emitter)
    {
        _idle.Remove(emitter);
        emitter.transform.position = posToPlay;
        emitter.gameObject.SetActive(true);
    }

    public void OnReturnToSfxPool(SoundEmitter emitter)
    {
        if (emitter.transform.parent != transform) emitter.transform.SetParent(transform, true);
        emitter.MapVelocityToVolume = false;
        emitter.CancelPendingFinish();
        Clear(emitter);
        emitter.gameObject.SetActive(false);
    }

    public static void OnDestroySfxPoolObject(SoundEmitter emitter)
    {
        if (EngineObject.Exists(emitter)) Destroy(emitter.gameObject);
    }

    /// <summary>Returns an emitter to the pool; an emitter already idle, or destroyed, is left alone.</summary>
    public void ReturnToSfxPool(SoundEmitter emitter)
    {
        if (SoundEmitter_Pool == null || !EngineObject.Exists(emitter) || emitter.IsPendingDestroy) return;
        if (!_idle.Add(emitter)) return;
        if (_currentMusicEmitter == emitter) _currentMusicEmitter = null;
        int idleBefore = SoundEmitter_Pool.CountInactive;
        SoundEmitter_Pool.Release(emitter);
        // past the pool's idle limit it was destroyed rather than kept
        if (SoundEmitter_Pool.CountInactive == idleBefore) _idle.Remove(emitter);
    }

    private static void Clear(SoundEmitter emitter)
    {
        var s = emitter._audioSource;
        if (s == null) return;
        s.clip = null;
        s.loop = false;
        s.volume = 0f;
    }
}
