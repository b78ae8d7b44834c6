/*
 * Exercises the sound service from the cue down to the audio source. A test starts a listener and
 * a manager, builds a cue around a generated tone, plays it and steps frames by hand, then reads
 * emitters, pool counts, volumes or captured output. A request goes from the cue through its
 * channel to the manager, which takes a SoundEmitter from the pool and hands it to the
 * WithOnCreated callback before Play returns. The manager drops requests until its first frame has
 * ended, so tests tick before the first sound they expect. Mixer and channels are static, hence
 * the shared collection, which keeps these tests from running in parallel.
 */
using System.Numerics;
using Brenvik.Audio;
using Brenvik.Audio.ScriptableObjects;
using Brenvik.Content.Audio;
using Engine.Audio;
using Engine.Core;

namespace Game.Tests.Modules.Audio;

/// <summary>The sound service: start-up fade, pooled one-shots, music cross-fades and cue overrides.</summary>
[Collection(GameCollection.Name)]
public sealed class AudioManagerTests : FrameTest
{
    /// <summary>
    /// Makes a mono sine with a peak of 0.5 at 48000 samples a second, so clip lengths convert
    /// straight to frames: 0.05 s is 2400 samples, or three frames of 800.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float hz)
    {
        var d = new float[(int)(seconds * 48000)];
        for (int i = 0; i < d.Length; i++) d[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / 48000f);
        return AudioClip.Create(name, d, 1, 48000);
    }

    /// <summary>
    /// Called without clips it gives a resource with an empty list, which the dropped-request test
    /// relies on.
    /// </summary>
    private static AudioResource Resource(params AudioClip[] clips)
    {
        var r = DataAsset.CreateInstance<AudioResource>("r");
        r.audioClips.AddRange(clips);
        return r;
    }

    /// <summary>
    /// The configuration is held by reference, so cues given the same one share its settings, as
    /// the two music cues do.
    /// </summary>
    private static AudioCue Cue(AudioResource res, AudioCueEventChannelSO channel, AudioConfigurationSO config)
    {
        var cue = new SceneObject("Cue").AddComponent<AudioCue>();
        cue.Clip = res;
        cue._audioCueEventChannel = channel;
        cue._audioConfiguration = config;
        return cue;
    }

    /// <summary>
    /// A spatial blend of 0 keeps the distance between cue and listener out of the measured
    /// volumes.
    /// </summary>
    private static AudioConfigurationSO Config2D(AudioMixerGroup group)
    {
        var c = DataAsset.CreateInstance<AudioConfigurationSO>("c");
        c.SpatialBlend = 0f;
        c.OutputAudioMixerGroup = group;
        return c;
    }

    /// <summary>
    /// The manager comes back before it has run a frame, so a caller must tick before it serves
    /// requests.
    /// </summary>
    private static AudioManager StartService()
    {
        new SceneObject("Ears").AddComponent<AudioListener>();
        return AudioContent.CreateAudioManager();
    }

    [Fact]
    public void NothingIsHeard_BeforeTheMasterFadeIn_ThenTheVolumeComesBack()
    {
        var manager = StartService();
        // Set before the first frame, so that the fade has a level other than the default to
        // return to.
        AudioContent.Mixer.SetFloat(AudioContent.MasterVolume, -6f);
        var cue = Cue(Resource(Tone("t", 2f, 440f)), AudioContent.SfxChannel, Config2D(AudioContent.SfxGroup));
        var capture = AudioSystem.StartCapture(3f);
        cue.Play(Vector3.Zero); // before the service's first frame has ended: dropped
        Tick();
        Assert.Equal(0, AudioSystem.PlayingCount);
        Assert.True(manager.hasInitialized, "serves from the end of its first frame");
        Assert.Equal(-80f, AudioContent.MasterGroup.heardVolumeDb);
        Assert.Equal(0f, capture.Peak(0, capture.Frames));

        // Played anew because the earlier request was dropped, not queued: the playing count was
        // still 0 after the tick.
        cue.Play(Vector3.Zero);
        Tick(70);
        AudioContent.Mixer.GetFloat(AudioContent.MasterVolume, out float back);
        Assert.Equal(-6f, back, 3);
        Assert.Equal(-6f, AudioContent.MasterGroup.heardVolumeDb, 3);
        // One frame is 800 samples (48000 / 60), so the windows begin at frames 3 and 60. The 2 s
        // tone spans both, which leaves the master fade as the cause of the louder late window.
        int early = 800 * 3, late = 800 * 60;
        Assert.True(capture.Rms(0, late, 800 * 5) > capture.Rms(0, early, 800) * 2f, "fades in");
    }

    /// <summary>
    /// Each blip lasts three frames and a new one starts every frame, so several overlap and
    /// emitters must be reused constantly. The pool may grow by at most four over its prewarmed
    /// size.
    /// </summary>
    [Fact]
    public void AThousandOneShots_LeaveThePoolAtItsSize_WithNoEmitterPlayingTwice()
    {
        var manager = StartService();
        var cue = Cue(Resource(Tone("blip", 0.05f, 1000f)), AudioContent.SfxChannel, Config2D(AudioContent.SfxGroup));
        Tick(2);
        int made = manager.EmitterCount;
        Assert.Equal(AudioContent.PrewarmEmitters, made);
        Assert.Equal(made, manager.IdleEmitterCount);
        var playing = new HashSet<SoundEmitter>();
        int doubles = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Add returns false when the emitter is still in the set, meaning it was handed out
            // while an earlier play still had it.
            cue.WithOnCreated(e => { if (!playing.Add(e)) doubles++; }).Play(Vector3.Zero);
            Tick();
            // An inactive object counts as returned to the pool. Without this sweep after each
            // tick, a legitimate reuse would be counted as a double.
            playing.RemoveWhere(e => !e.gameObject.activeSelf);
        }
        // Outlasts the last three-frame blips, so that all emitters are idle when the counts are
        // compared.
        Tick(10);
        Assert.Equal(0, doubles);
        Assert.Equal(manager.EmitterCount, manager.IdleEmitterCount);
        Assert.InRange(manager.EmitterCount, made, made + 4);
        Assert.Equal(0, AudioSystem.PlayingCount);
    }

    [Fact]
    public void AStoppedOneShot_IsReturnedOnce_AndNotAgainWhenItsWaitWouldHaveEnded()
    {
        var manager = StartService();
        var cue = Cue(Resource(Tone("t", 0.5f, 300f)), AudioContent.SfxChannel, Config2D(AudioContent.SfxGroup));
        Tick(2);
        SoundEmitter? emitter = null;
        cue.WithOnCreated(e => emitter = e).Play(Vector3.Zero);
        emitter!.Stop(false, 0f);
        // Counted after the stop, with the emitter already back in the pool. The second play takes
        // one out again, which gives the expected idle - 1.
        int idle = manager.IdleEmitterCount;
        // taken again by the next sound before the first one's clip length has passed
        SoundEmitter? second = null;
        cue.WithOnCreated(e => second = e).Play(Vector3.Zero);
        Assert.Same(emitter, second);
        Tick(20);
        Assert.True(second!.gameObject.activeSelf, "the stopped play's wait does not take the new play away");
        Assert.Equal(idle - 1, manager.IdleEmitterCount);
    }

    /// <summary>
    /// No frame passes between Play and the checks: the emitter must be free again by the time Play
    /// returns, and the callback must not have run.
    /// </summary>
    [Fact]
    public void AResourceWithoutClips_DropsTheRequest_AndFreesTheEmitter()
    {
        var manager = StartService();
        var cue = Cue(Resource(), AudioContent.SfxChannel, Config2D(AudioContent.SfxGroup));
        Tick(2);
        bool created = false;
        cue.WithOnCreated(_ => created = true).Play(Vector3.Zero);
        Assert.False(created);
        Assert.Equal(manager.EmitterCount, manager.IdleEmitterCount);
    }

    /// <summary>
    /// The fade takes 60 frames. After 30 both tracks should be near half of the 0.8 volume, about
    /// 0.4, and after 65 the old emitter must be released and the new one at the full 0.8.
    /// </summary>
    [Fact]
    public void MusicChange_CrossFadesOverASecond_AndTheNewTrackStartsAtTheOldTracksTime()
    {
        var manager = StartService();
        var config = Config2D(AudioContent.MusicGroup);
        config.looping = false; // music loops whatever its settings say
        config.Volume = 0.8f;
        var first = Cue(Resource(Tone("a", 4f, 220f)), AudioContent.MusicChannel, config);
        var second = Cue(Resource(Tone("b", 4f, 330f)), AudioContent.MusicChannel, config);
        Tick(2);
        SoundEmitter? a = null, b = null;
        first.WithOnCreated(e => a = e).Play(Vector3.Zero);
        Tick(90);
        // Read before the second track starts. About 1.5 s of the 4 s clip have played, so the
        // position also exists in the second clip, which is equally long.
        float t = a!._audioSource!.time;
        second.WithOnCreated(e => b = e).Play(Vector3.Zero);
        Assert.Equal(t, b!._audioSource!.time, 3);
        Assert.True(b._audioSource.loop);
        Tick(30);
        Assert.InRange(a._audioSource.volume, 0.2f, 0.6f);
        Assert.InRange(b._audioSource.volume, 0.2f, 0.6f);
        Tick(35);
        Assert.False(a.gameObject.activeSelf, "the old music is back in the pool");
        Assert.Equal(0.8f, b._audioSource.volume, 3);
        Assert.Same(b, manager._currentMusicEmitter);
    }

    [Fact]
    public void MusicThatHasStopped_IsStillReturned_WhenNewMusicStarts()
    {
        var manager = StartService();
        var config = Config2D(AudioContent.MusicGroup);
        var first = Cue(Resource(Tone("a", 2f, 220f)), AudioContent.MusicChannel, config);
        Tick(2);
        SoundEmitter? a = null;
        first.WithOnCreated(e => a = e).Play(Vector3.Zero);
        // Stops the source directly, behind the emitter's back, so the manager still holds an
        // emitter that no longer plays. The next music must release it all the same, leaving just
        // the new track's emitter out of the pool.
        a!._audioSource!.Stop();
        first.Play(Vector3.Zero);
        Tick(70);
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(manager.EmitterCount - 1, manager.IdleEmitterCount);
    }

    /// <summary>
    /// Resetting right after Play must not touch the sound already started: the source keeps 0.3
    /// and its loop, while the configuration reads its own values again.
    /// </summary>
    [Fact]
    public void ResetOverrides_PutsBackWhatTheAssetHeld()
    {
        StartService();
        var config = Config2D(AudioContent.SfxGroup);
        config.Volume = 0.7f;
        config.SpatialBlend = 0f;
        config.Spread = 90;
        var cue = Cue(Resource(Tone("t", 0.2f, 500f)), AudioContent.SfxChannel, config);
        Tick(2);
        AudioSource? src = null;
        cue.WithVolume(0.3f).WithSpatialBlend(1f).WithSpread(360).WithLooping(true).WithOnCreated(e => src = e._audioSource).Play(Vector3.Zero);
        cue.ResetOverrides();
        Assert.Equal(0.3f, src!.volume, 3);
        Assert.True(src.loop);
        Assert.Equal((0.7f, 0f, 90, false, false), (config.Volume, config.SpatialBlend, config.Spread, config.looping, config.isVolumeOverriten));
    }

    /// <summary>
    /// The duplicate goes away without taking the channels with it: a cue played afterwards still
    /// gets an emitter, which the callback shows.
    /// </summary>
    [Fact]
    public void ASecondService_RemovesItself_AndTheFirstKeepsServing()
    {
        var first = StartService();
        var second = AudioContent.CreateAudioManager();
        Tick(2);
        Assert.True(second.IsDestroyed);
        Assert.False(second.hasInitialized, "the copy that removed itself never started");
        Assert.Same(first, AudioManager.Instance);
        var cue = Cue(Resource(Tone("t", 1f, 500f)), AudioContent.UIChannel, AudioContent.InterfaceConfiguration);
        bool heard = false;
        cue.WithOnCreated(_ => heard = true).Play(Vector3.Zero);
        Assert.True(heard);
    }

    /// <summary>
    /// The 0.5 s clip lasts 1 s at pitch 0.5, or 60 frames, and 0.25 s at pitch 2, or 15 frames.
    /// Two frames either way are allowed.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void AOneShotsReturn_WaitsForTheClipAsHeardAtItsPitch(float pitch)
    {
        var manager = StartService();
        var res = Resource(Tone("t", 0.5f, 500f));
        res.pitch = pitch;
        var cue = Cue(res, AudioContent.SfxChannel, Config2D(AudioContent.SfxGroup));
        Tick(2);
        SoundEmitter? e = null;
        cue.WithOnCreated(x => e = x).Play(Vector3.Zero);
        int frames = 0;
        // The cap of 200 ends the loop if the emitter is never returned, and the range check then
        // fails instead of the test hanging.
        while (e!.gameObject.activeSelf && frames < 200) { Tick(); frames++; }
        Assert.InRange(frames, (int)(0.5f / pitch * 60) - 2, (int)(0.5f / pitch * 60) + 2);
    }

    [Fact]
    public void ARandomPitch_NeverReachesZero_AndAFrameWithoutTimeKeepsAMappedVolume()
    {
        var res = Resource(Tone("t", 1f, 200f));
        res.randomizePitch = true; // the class default range runs from -3 to 3
        for (int i = 0; i < 500; i++) Assert.True(res.Pitch > 0f);

        StartService();
        var cue = Cue(res, AudioContent.SfxChannel, Config2D(AudioContent.SfxGroup));
        var config = cue._audioConfiguration!;
        // Looping keeps the emitter out of the pool for the whole test, whatever pitch was drawn.
        config.looping = true;
        Tick(2);
        SoundEmitter? e = null;
        cue.WithOnCreated(x => e = x).Play(Vector3.Zero);
        e!.MapVelocityToVolume = true;
        e.SetVolume(0.5f);
        // With time stopped, the move below covers distance in zero time. A speed computed from
        // that would be infinite or not a number, so the volume has to stay at exactly 0.5.
        Engine.Core.Time.timeScale = 0f;
        e.transform.position += Vector3.UnitX;
        Tick(3);
        Assert.Equal(0.5f, e._audioSource!.volume);
        // Time must run again for the fade at rest to advance.
        Engine.Core.Time.timeScale = 1f;
        Tick(30);
        Assert.True(float.IsFinite(e._audioSource.volume) && e._audioSource.volume < 0.5f, "at rest it fades toward silence");
    }
}
