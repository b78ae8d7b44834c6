/*
 * Checks how audio sources become sound in two ways: some cases capture the rendered output and
 * compare RMS levels, others read a source's play state and playhead after a few ticks. Listener,
 * Tone and Source build the scene, ticks advance the mixer, and Level averages what a capture
 * gathered. A capture must be started before the ticks it is to measure. Source sets doppler to 0
 * and a full spatial blend by default, so cases about plain volume pass a blend of 0 and the
 * doppler case raises its level itself.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

/// <summary>The voice mixer, checked on the samples it renders headless.</summary>
[Collection(EngineCollection.Name)]
public sealed class AudioMixTests : FrameTest
{
    /// <summary>
    /// Output frames rendered in one tick of 1/60 s; Level uses it to turn ticks into a frame
    /// offset.
    /// </summary>
    private const int FramesPerTick = AudioSystem.OutputRate / 60;

    /// <summary>
    /// A mono sine at half amplitude, so its RMS is 0.5 / √2, about 0.35, before any gain. With a
    /// whole number of cycles in the clip (440 in 1 s, 220 in 0.5 s) the loop joins without a
    /// click.
    /// </summary>
    private static AudioClip Tone(float seconds = 1f, float hz = 440f)
    {
        var d = new float[(int)(seconds * 48000)];
        for (int i = 0; i < d.Length; i++) d[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / 48000f);
        return AudioClip.Create("tone", d, 1, 48000);
    }

    private static AudioListener Listener()
    {
        var o = new SceneObject("Ears");
        return o.AddComponent<AudioListener>();
    }

    private static AudioSource Source(Vector3 at, AudioClip clip, float blend = 1f, bool loop = true)
    {
        var o = new SceneObject("Speaker");
        o.transform.position = at;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 40f;
        s.dopplerLevel = 0f;
        return s;
    }

    /// <summary>
    /// RMS from the end of the skipped ticks to the end of the capture, for one channel or, when
    /// channel is negative, the mean of both. The capture must hold more than skipTicks ticks, or
    /// nothing is left to measure.
    /// </summary>
    private static float Level(AudioCapture c, int channel = -1, int skipTicks = 1)
    {
        int from = skipTicks * FramesPerTick;
        if (channel >= 0) return c.Rms(channel, from, c.Frames - from);
        return (c.Rms(0, from, c.Frames - from) + c.Rms(1, from, c.Frames - from)) * 0.5f;
    }

    private static float LevelAt(Vector3 at, AudioRolloffMode mode = AudioRolloffMode.Logarithmic)
    {
        // Callers measure several distances in one test, so the world is emptied first; otherwise
        // the earlier looping tones would add to this level. The listener goes with it and has to
        // be made again.
        FrameLoop.ResetAll();
        Listener();
        var s = Source(at, Tone());
        s.rolloffMode = mode;
        s.Play();
        var cap = AudioSystem.StartCapture(1f);
        Tick(10);
        return Level(cap);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void ACueNearby_IsLouderThanFarAway_AndSilentPastMaxDistance(AudioRolloffMode mode)
    {
        float near = LevelAt(new Vector3(0, 0, 2), mode);
        float far = LevelAt(new Vector3(0, 0, 20), mode);
        // 45 m lies past the maxDistance of 40 that Source sets, and the level there must be
        // exactly zero, not merely faint.
        float beyond = LevelAt(new Vector3(0, 0, 45), mode);
        Assert.True(near > far * 1.5f, $"2 m {near}, 20 m {far}");
        Assert.True(far > 0.001f, $"20 m is still heard: {far}");
        Assert.Equal(0f, beyond);
    }

    [Fact]
    public void CustomRolloff_FollowsItsCurve()
    {
        Listener();
        var s = Source(new Vector3(0, 0, 20), Tone());
        s.rolloffMode = AudioRolloffMode.Custom;
        s.customRolloffCurve = Engine.Mathematics.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        // The curve is read at distance / maxDistance: 20 / 40 = 0.5, where a line from 1 down to
        // 0 gives 0.5. Rolloff is called directly, so no tick is needed.
        Assert.Equal(0.5f, AudioSystem.Rolloff(s, 20f), 3);
        Assert.Equal(0f, AudioSystem.Rolloff(s, 41f));
    }

    [Fact]
    public void ACueOnTheListenersRight_IsLouderInTheRightChannel()
    {
        var ears = Listener();
        ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing +x: its right is -z
        // With the listener turned, z = -3 is on its right. Were the rotation ignored, the source
        // would sit straight behind and both channels would match.
        var s = Source(new Vector3(0, 0, -3), Tone());
        s.Play();
        var cap = AudioSystem.StartCapture(1f);
        Tick(10);
        float left = Level(cap, 0), right = Level(cap, 1);
        Assert.True(right > left * 3f, $"left {left}, right {right}");
    }

    [Fact]
    public void AGroupAtMinus80Db_SilencesOnlyItsOwnSources()
    {
        Listener();
        var mixer = DataAsset.CreateInstance<AudioMixer>("mix");
        var master = mixer.AddGroup("Master", null, "MASTERVOLUME");
        var music = mixer.AddGroup("Music", master, "MUSICVOLUME");
        var sfx = mixer.AddGroup("SFX", master, "SFXVOLUME");
        var song = Source(Vector3.Zero, Tone(hz: 220f), blend: 0f);
        song.outputAudioMixerGroup = music;
        var bang = Source(Vector3.Zero, Tone(hz: 880f), blend: 0f);
        bang.outputAudioMixerGroup = sfx;
        song.Play();
        bang.Play();
        // SetFloat reports whether the mixer knows the exposed name. As an amplitude -80 dB would
        // be 0.0001, but the exact zero expected below means the group is cut off entirely.
        Assert.True(mixer.SetFloat("MUSICVOLUME", -80f));
        Assert.False(mixer.SetFloat("NOSUCHVOLUME", 0f));
        var cap = AudioSystem.StartCapture(1f);
        Tick(10);
        float both = Level(cap);
        bang.Stop();
        // The capture is cleared after bang stops, so only the silenced song could still be heard
        // in it and no ticks need skipping.
        cap.Clear();
        Tick(10);
        Assert.True(both > 0.1f);
        Assert.Equal(0f, Level(cap, skipTicks: 0));
        Assert.True(song.isPlaying, "a silenced group still plays on");
    }

    [Fact]
    public void VoiceLimit_LeavesOutTheLeastImportantVoices()
    {
        Listener();
        AudioSystem.maxVoices = 2;
        var tone = Tone();
        var keep = Source(Vector3.Zero, tone, blend: 0f);
        // A lower number means more important: with room for two voices, 0 and 100 stay and 200
        // goes. The least important source is played first, so starting early does not win it a
        // voice.
        keep.priority = 0;
        var drop = Source(Vector3.Zero, tone, blend: 0f);
        drop.priority = 200;
        var mid = Source(Vector3.Zero, tone, blend: 0f);
        mid.priority = 100;
        drop.Play();
        mid.Play();
        keep.Play();
        Tick();
        Assert.Equal(2, AudioSystem.RealVoiceCount);
        Assert.False(keep.isVirtual);
        Assert.False(mid.isVirtual);
        Assert.True(drop.isVirtual);
        Assert.True(drop.time > 0f, "a virtual voice keeps its place in the clip");
    }

    [Fact]
    public void Seek_AcceptsTheClipLength_AndPauseHoldsThePlayhead()
    {
        Listener();
        var tone = Tone(0.5f);
        var oneShot = Source(Vector3.Zero, tone, loop: false);
        oneShot.Play();
        // Seeking to the very end is accepted. On the next tick the one-shot finishes, while the
        // looping source wraps to the start and moves on by one tick, about 0.017 s.
        oneShot.time = tone.length;
        var looping = Source(Vector3.Zero, tone);
        looping.Play();
        looping.time = tone.length;
        Tick();
        Assert.False(oneShot.isPlaying);
        Assert.True(looping.isPlaying);
        Assert.InRange(looping.time, 0f, 0.05f);

        looping.Pause();
        float t = looping.time;
        Tick();
        Assert.Equal(t, looping.time);
        looping.UnPause();
        Tick();
        Assert.True(looping.time > t);
    }

    [Fact]
    public void AOneShot_EndsAfterItsLength_ScaledByPitch()
    {
        Listener();
        var tone = Tone(0.5f);
        var s = Source(Vector3.Zero, tone, loop: false);
        s.pitch = 2f;
        s.Play();
        // 0.5 s at pitch 2 lasts 0.25 s, which is 15 ticks: after 14 it still plays, after 17 it
        // is over.
        Tick(14);
        Assert.True(s.isPlaying);
        Tick(3);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.PlayingCount);
    }

    [Fact]
    public void DisablingASource_StopsIt()
    {
        Listener();
        var s = Source(Vector3.Zero, Tone());
        s.Play();
        Tick();
        s.gameObject.SetActive(false);
        // Checked without a tick in between, so disabling has to stop the voice at once.
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.PlayingCount);
    }

    [Fact]
    public void Doppler_RaisesThePitchOfAnApproachingSource()
    {
        Listener();
        var s = Source(new Vector3(0, 0, 30), Tone(2f));
        s.dopplerLevel = 1f;
        s.Play();
        Tick();
        // The first tick gives the source a known earlier position; the move that follows is then
        // read as a speed.
        float before = s.time;
        // 34.3 m/s toward the listener: a tenth of the speed of sound
        s.transform.position -= new Vector3(0, 0, 34.3f * Frame);
        Tick();
        float step = s.time - before;
        // Playhead advance per second of frame time is the effective pitch. At a tenth of the
        // speed of sound, c / (c - v) gives 1 / 0.9, about 1.11.
        Assert.InRange(step / Frame, 1.08f, 1.14f);
    }
}
