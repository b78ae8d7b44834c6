using System.Numerics;
using Brenvik.Audio;
using Brenvik.Audio.ScriptableObjects;
using Engine.Audio;
using Engine.Core;

namespace Brenvik.Content.Audio;

/// <summary>The six interface sounds the interface manager holds.</summary>
public enum InterfaceSound
{
    Negative,
    Click,
    Select,
    Slider,
    Purchase,
    Positive,
}

/// <summary>
/// The game's audio assets, one of each, made on first use: the mixer (master with effects, music and interface
/// under it, their volumes exposed in decibels), the three cue channels, the playback settings and the sound
/// assets. Clips are made once per run and reused; the assets are made anew after a test's reset.
/// </summary>
public static class AudioContent
{
    public const string MasterVolume = "MASTERVOLUME", SfxVolume = "SFXVOLUME", MusicVolume = "MUSICVOLUME", UIVolume = "UIVOLUME";
    public const string ManagerName = "Audio Manager";
    /// <summary>Emitters the sound service makes at start.</summary>
    public const int PrewarmEmitters = 16;

    private static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private static readonly object _clipLock = new();
    private static readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private static AudioMixer? _mixer;
    private static AudioCueEventChannelSO? _sfx, _music, _ui;

    static AudioContent() => FrameLoop.Resetting += Forget;

    public static AudioMixer Mixer => _mixer ??= MakeMixer();
    public static AudioMixerGroup MasterGroup => Mixer.master!;
    public static AudioMixerGroup SfxGroup => Mixer.FindGroup("SFX")!;
    public static AudioMixerGroup MusicGroup => Mixer.FindGroup("Music")!;
    public static AudioMixerGroup UIGroup => Mixer.FindGroup("UI")!;

    public static AudioCueEventChannelSO SfxChannel => _sfx ??= DataAsset.CreateInstance<AudioCueEventChannelSO>("SFXAudioCueChannel");
    public static AudioCueEventChannelSO MusicChannel => _music ??= DataAsset.CreateInstance<AudioCueEventChannelSO>("MusicAudioCueChannel");
    public static AudioCueEventChannelSO UIChannel => _ui ??= DataAsset.CreateInstance<AudioCueEventChannelSO>("UIAudioCueChannel");

    private static AudioMixer MakeMixer()
    {
        var m = DataAsset.CreateInstance<AudioMixer>("GameMixer");
        var master = m.AddGroup("Master", null, MasterVolume);
        m.AddGroup("SFX", master, SfxVolume);
        m.AddGroup("Music", master, MusicVolume);
        m.AddGroup("UI", master, UIVolume);
        return m;
    }

    /// <summary>
    /// The persistent sound service with its mixer and channels. Every scene places one; the first one of the run
    /// serves and the later ones remove themselves.
    /// </summary>
    public static AudioManager CreateAudioManager()
    {
        using var _ = Lifecycle.BeginConstruction();
        var obj = new SceneObject(ManagerName);
        var manager = obj.AddComponent<AudioManager>();
        manager.SoundEmitterPrefab = EmitterTemplate;
        manager.PrewarmAmmount = PrewarmEmitters;
        manager.audioMixer = Mixer;
        manager._SFXEventChannel = SfxChannel;
        manager._musicEventChannel = MusicChannel;
        manager._UIEventChannel = UIChannel;
        return manager;
    }

    /// <summary>The emitter the service pools: a sound emitter with its audio source.</summary>
    public static readonly Template EmitterTemplate = new("Sound Emitter", root =>
    {
        var source = root.AddComponent<AudioSource>();
        root.AddComponent<SoundEmitter>()._audioSource = source;
    });

    /// <summary>Adds an interface sound cue to <paramref name="host"/>: 2D, through the interface group, on the interface channel.</summary>
    public static AudioCue InterfaceCue(SceneObject host, InterfaceSound sound)
    {
        var cue = host.AddComponent<AudioCue>();
        cue._audioCueEventChannel = UIChannel;
        cue._audioConfiguration = InterfaceConfiguration;
        cue.Clip = InterfaceResource(sound);
        return cue;
    }

    /// <summary>The settings of every interface sound: 2D, high priority, through the interface group.</summary>
    public static AudioConfigurationSO InterfaceConfiguration => Asset("UI_2D", () =>
    {
        var c = DataAsset.CreateInstance<AudioConfigurationSO>("UI_2D");
        c.OutputAudioMixerGroup = UIGroup;
        c.SpatialBlend = 0f;
        c.DopplerLevel = 0f;
        c._priorityLevel = AudioConfigurationSO.PriorityLevel.High;
        return c;
    });

    public static AudioResource InterfaceResource(InterfaceSound sound) => sound switch
    {
        InterfaceSound.Negative => Resource("UI_Negative", ("ui_negative", InterfaceSounds.Negative)),
        InterfaceSound.Click => Resource("UI_Click", ("ui_click", InterfaceSounds.Click)),
        InterfaceSound.Select => Resource("UI_Select", ("ui_select", InterfaceSounds.Select)),
        InterfaceSound.Slider => Resource("UI_Slider", ("ui_slider", InterfaceSounds.Slider)),
        InterfaceSound.Purchase => Resource("UI_Purchase", ("ui_purchase", InterfaceSounds.Purchase)),
        _ => Resource("UI_Positive", ("ui_positive", InterfaceSounds.Positive)),
    };

    /// <summary>Settings of a gameplay sound: 3D through the effects group, heard up to 40 m.</summary>
    public static AudioConfigurationSO GameplayConfiguration(string assetName) => Asset(assetName, () =>
    {
        var c = DataAsset.CreateInstance<AudioConfigurationSO>(assetName);
        c.OutputAudioMixerGroup = SfxGroup;
        c.MinDistance = 1f;
        c.MaxDistance = 40f;
        c.RolloffMode = AudioRolloffMode.Logarithmic;
        return c;
    });

    /// <summary>Settings of the music: 2D through the music group, never left out of the mix.</summary>
    public static AudioConfigurationSO MusicConfiguration => Asset("Music_2D", () =>
    {
        var c = DataAsset.CreateInstance<AudioConfigurationSO>("Music_2D");
        c.OutputAudioMixerGroup = MusicGroup;
        c.SpatialBlend = 0f;
        c.DopplerLevel = 0f;
        c.looping = true;
        c._priorityLevel = AudioConfigurationSO.PriorityLevel.Highest;
        return c;
    });

    /// <summary>A gameplay sound asset of <paramref name="variants"/> takes, picked at random and pitched a little apart.</summary>
    internal static AudioResource Varied(string assetName, int variants, Func<int, float[]> make)
        => Asset(assetName, () =>
        {
            var r = DataAsset.CreateInstance<AudioResource>(assetName);
            for (int v = 0; v < variants; v++)
            {
                int take = v;
                r.audioClips.Add(Clip(FormattableString.Invariant($"{assetName}_{v}"), () => make(take)));
            }
            r.playbackMode = variants > 1 ? AudioPlaybackMode.Random : AudioPlaybackMode.Sequential;
            r.randomizePitch = true;
            r.randomPitchRange = new Vector2(0.95f, 1.05f);
            return r;
        });

    /// <summary>A looping gameplay sound asset of one clip.</summary>
    internal static AudioResource Loop(string assetName, Func<float[]> make)
        => Asset(assetName, () =>
        {
            var r = DataAsset.CreateInstance<AudioResource>(assetName);
            r.audioClips.Add(Clip(assetName, make));
            return r;
        });

    /// <summary>Adds a gameplay cue to <paramref name="host"/> on the effects channel.</summary>
    public static AudioCue GameplayCue(SceneObject host, AudioResource sound, AudioConfigurationSO settings)
    {
        var cue = host.AddComponent<AudioCue>();
        cue._audioCueEventChannel = SfxChannel;
        cue._audioConfiguration = settings;
        cue.Clip = sound;
        return cue;
    }

    /// <summary>Every clip the game makes, for checks and for listening to them.</summary>
    public static IEnumerable<AudioClip> MakeAllClips()
    {
        foreach (InterfaceSound s in Enum.GetValues<InterfaceSound>()) foreach (var c in InterfaceResource(s).audioClips) yield return c;
        foreach (var r in Sounds.All()) foreach (var c in r.audioClips) yield return c;
    }

    /// <summary>A clip made by <paramref name="make"/> once per run.</summary>
    internal static AudioClip Clip(string clipName, Func<float[]> make, int channels = 1, int frequency = Synth.Rate)
    {
        lock (_clipLock)
        {
            if (_clips.TryGetValue(clipName, out var c)) return c;
            c = AudioClip.Create(clipName, make(), channels, frequency);
            _clips[clipName] = c;
            return c;
        }
    }

    /// <summary>A sound asset of the given clips, played in order, at the given volume.</summary>
    internal static AudioResource Resource(string assetName, params (string clip, Func<float[]> make)[] clips)
        => Asset(assetName, () =>
        {
            var r = DataAsset.CreateInstance<AudioResource>(assetName);
            foreach (var (clip, make) in clips) r.audioClips.Add(Clip(clip, make));
            return r;
        });

    internal static T Asset<T>(string assetName, Func<T> make) where T : DataAsset
    {
        if (_assets.TryGetValue(assetName, out var a)) return (T)a;
        var made = make();
        _assets[assetName] = made;
        return made;
    }

    private static void Forget()
    {
        _assets.Clear();
        _mixer = null;
        _sfx = _music = _ui = null;
    }

    /// <summary>A point on the listener's side for 2D sounds (they ignore where they play).</summary>
    public static Vector3 Origin => Vector3.Zero;
}
