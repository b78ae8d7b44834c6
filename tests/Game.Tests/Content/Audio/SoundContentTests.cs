/*
 * Renders the clips that the audio content makes and measures their raw samples: peak level, the
 * values at both ends, and the jump where a loop goes round. A last test checks the interface
 * sound settings and that no InterfaceSound value lacks a clip.
 */
using Brenvik.Content.Audio;

namespace Game.Tests.Content.Audio;

/// <summary>The sounds made in code: every one is heard, none clips, and the loops have no seam.</summary>
[Collection(GameCollection.Name)]
public sealed class SoundContentTests : FrameTest
{
    [Fact]
    public void EveryClip_IsAudible_AndStaysInRange()
    {
        var clips = AudioContent.MakeAllClips().ToList();
        Assert.True(clips.Count > 60);
        foreach (var c in clips)
        {
            var data = new float[c.samples * c.channels];
            c.GetData(data, 0);
            // The peak is the largest absolute sample, so a negative swing counts as much as a
            // positive one.
            float peak = data.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 0.99f);
            // The && binds before the ||, so the named prefixes are excused from the edge check
            // alone; as loops they may start and end away from zero.
            Assert.True(MathF.Abs(data[0]) < 0.05f && MathF.Abs(data[^1]) < 0.05f || c.name.StartsWith("SFX_Falling") || c.name.StartsWith("SFX_Sliding") || c.name.StartsWith("SFX_Ragdoll") || c.name.StartsWith("Music"),
                $"{c.name} starts or ends on a click");
        }
    }

    [Theory]
    [InlineData("SFX_Falling")]
    [InlineData("SFX_Sliding")]
    [InlineData("SFX_Ragdoll")]
    [InlineData("Music_City")]
    [InlineData("Music_FrontPage")]
    public void Loops_GoRoundWithoutAJump(string name)
    {
        var clip = AudioContent.MakeAllClips().First(c => c.name == name);
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        // the step from the last frame to the first is no bigger than the clip's usual steps
        float typical = 0f;
        // Samples are interleaved, so stepping back by the channel count compares one channel with
        // itself: i with i - 2 in stereo.
        for (int i = clip.channels; i < data.Length; i++) typical = MathF.Max(typical, MathF.Abs(data[i] - data[i - clip.channels]));
        // In stereo data[^2] is the first channel of the last frame, the partner of data[0].
        float seam = MathF.Abs(data[0] - data[^clip.channels]);
        Assert.True(seam <= typical, $"{name}: seam {seam}, largest step {typical}");
    }

    [Fact]
    public void InterfaceSounds_Are2D_ThroughTheInterfaceGroup()
    {
        var settings = AudioContent.InterfaceConfiguration;
        Assert.Equal(0f, settings.SpatialBlend);
        Assert.Same(AudioContent.UIGroup, settings.OutputAudioMixerGroup);
        foreach (var s in Enum.GetValues<InterfaceSound>()) Assert.NotEmpty(AudioContent.InterfaceResource(s).audioClips);
    }
}
