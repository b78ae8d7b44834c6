/*
 * Checks volume settings by their audible result: the first test captures mixed samples and
 * measures their level, the other two read the master group's heard decibels while the start-up
 * fade runs. Sliders are moved through the settings manager, and a tick follows before a level is
 * measured. The tests depend on timing, since a wait must fall either inside the fade or well
 * after it.
 */
using Brenvik.Content;
using Brenvik.Content.Audio;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Engine.Audio;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Content.UI;

/// <summary>The four volume sliders heard on the mixed samples, and the stored master volume against the sound service's start-up fade.</summary>
[Collection(GameCollection.Name)]
public sealed class SettingsAudioTests : FrameTest
{
    public SettingsAudioTests()
    {
        Owned(new TempDataDir());
        GameContent.Register();
        new SceneObject("Ears").AddComponent<AudioListener>();
    }

    private static AudioSource Tone(AudioMixerGroup group)
    {
        var d = new float[48000];
        // One second holds exactly 440 cycles, so the looped clip joins end to start without a
        // jump that would disturb the level.
        for (int i = 0; i < d.Length; i++) d[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440f * i / 48000f);
        var s = new SceneObject("Tone").AddComponent<AudioSource>();
        s.clip = AudioClip.Create("tone", d, 1, 48000);
        s.loop = true;
        s.spatialBlend = 0f;
        s.outputAudioMixerGroup = group;
        s.Play();
        return s;
    }

    // The level of the last half second mixed.
    private static float Level(AudioCapture capture)
    {
        // Drops what was mixed before, so the level covers only the wait that follows and not the
        // previous slider position.
        capture.Clear();
        Wait(0.5f);
        return capture.Rms(0, 0, capture.Frames);
    }

    [Fact]
    public void TheVolumeSliders_ReachTheirGroupsInDecibels_OnTheMixedSamples()
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        var m = FrontPageScene.Last!.settingsScreen.manager;
        var capture = AudioSystem.StartCapture(2f);
        Wait(2f);                                                       // the master fade and the music's own fade-in
        float music = Level(capture);
        Assert.True(music > 0.001f, $"the front page's music is heard at 50 ({music})");
        // Zero must mean true silence, not just a low level. The music stays off from here on, so
        // later levels come from the test tone alone.
        m.MusicVolumeSlider!.Slider!.value = 0;
        Tick();
        Assert.Equal(0f, Level(capture));

        var tone = Tone(AudioContent.SfxGroup);
        m.SfxVolumeSlider!.Slider!.value = 100;
        Tick();
        float full = Level(capture);
        m.SfxVolumeSlider.Slider.value = 50;
        Tick();
        // The master's gain is the same in both levels and cancels in the ratio, leaving -24.5 - 1
        // = -25.5 dB, a factor of about 0.053.
        float half = Level(capture);
        // +1 dB against -24.5 dB, under the master's -9.2 dB both times.
        Assert.Equal(MathF.Pow(10f, -25.5f / 20f), half / full, 2);
        Assert.True(full > 0.05f, $"effects at 100 are heard ({full})");

        m.MasterVolumeSlider!.Slider!.value = 0;
        Tick();
        Assert.Equal(0f, Level(capture));
        // The master is raised again first; otherwise it would cause the silence measured below,
        // and the interface slider would prove nothing.
        m.MasterVolumeSlider.Slider.value = 80;
        m.UIVolumeSlider!.Slider!.value = 0;
        tone.outputAudioMixerGroup = AudioContent.UIGroup;
        Tick();
        Assert.Equal(0f, Level(capture));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStoredMasterVolume_WinsOverTheStartUpFade_WhicheverStartsFirst(bool settingsFirst)
    {
        // Stored before the panel or the audio manager exists, so both orders of creation start
        // from the same saved value.
        PlayerPrefs.SetFloat("MASTERVOLUME", 30f);
        UIManagerObject.Create();
        var canvas = ShellWidgets.Canvas("Canvas", 10);
        if (settingsFirst) { SettingsPanelContent.Build(canvas.transform); Tick(); }
        AudioContent.CreateAudioManager();
        if (!settingsFirst) { Tick(); SettingsPanelContent.Build(canvas.transform); }
        float stored = AudioMixer.SliderToDecibel(30f);
        Wait(0.3f);
        // Part way through, the level must still be at least 5 dB short, which shows that the
        // stored volume has not cut the fade off.
        Assert.True(AudioContent.MasterGroup.heardVolumeDb < stored - 5f, $"fading in: {AudioContent.MasterGroup.heardVolumeDb} dB");
        Wait(1.5f);
        Assert.Equal(stored, AudioContent.MasterGroup.heardVolumeDb, 3);
        AudioContent.Mixer.GetFloat("MASTERVOLUME", out float parameter);
        Assert.Equal(stored, parameter, 3);
    }

    [Fact]
    public void AMasterVolumeChange_DuringTheFade_IsWhereTheFadeEnds()
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        var m = FrontPageScene.Last!.settingsScreen.manager;
        // Short enough to land inside the fade, so the slider changes the target while the level
        // is still rising.
        Wait(0.3f);
        m.MasterVolumeSlider!.Slider!.value = 60;
        Wait(1.5f);
        Assert.Equal(AudioMixer.SliderToDecibel(60f), AudioContent.MasterGroup.heardVolumeDb, 3);
        // The preference holds the slider's own position, 60, and not the decibels derived from
        // it.
        Assert.Equal(60f, PlayerPrefs.GetFloat("MASTERVOLUME"));
    }
}
