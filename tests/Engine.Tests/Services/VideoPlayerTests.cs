/*
 * Covers the clip format by writing and reading it in memory, and the player by letting it load
 * clips from a temporary folder. Frames makes pixel data whose first red byte tells which frame it
 * is, WriteClip stores it, and Player builds a canvas image with a player aimed at it. Loading
 * happens off the main thread, so tests first wait with TickUntil and RealTimeFrame, and only then
 * measure playback with Wait.
 */
using System.Numerics;
using Engine.Core;
using Engine.Services;
using Engine.UI;

namespace Engine.Tests.Services;

/// <summary>The engine's clip files and the video player that shows them in an interface image.</summary>
[Collection(EngineCollection.Name)]
public sealed class VideoPlayerTests : FrameTest
{
    private readonly TempFolder _folder;

    public VideoPlayerTests() => _folder = Owned(new TempFolder());

    // Frame f is filled with the value f * 10 in red and a fixed green; 4 x 2 pixels.
    private static byte[][] Frames(int count) => Enumerable.Range(0, count).Select(f =>
    {
        var px = new byte[4 * 2 * 4];
        // Blue holds the pixel's byte offset (0, 4, up to 28), so pixels that are moved or swapped
        // show up in a comparison. Red is cast to a byte and would wrap from frame 26 on.
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(f * 10); px[i + 1] = 200; px[i + 2] = (byte)i; px[i + 3] = 255; }
        return px;
    }).ToArray();

    private string WriteClip(string name, int frames, float fps)
    {
        string path = Path.Combine(_folder.Path, name + VideoClipFile.Extension);
        // Disposed as the method returns, so the file is complete and closed before a player opens
        // it.
        using var file = File.Create(path);
        VideoClipFile.Write(file, 4, 2, fps, Frames(frames));
        return path;
    }

    [Fact]
    public void AClip_ReadsBackFrameForFrame()
    {
        var frames = Frames(5);
        using var stream = new MemoryStream();
        VideoClipFile.Write(stream, 4, 2, 12f, frames);
        // Writing leaves the position at the end of the data; without the rewind Read would find
        // nothing.
        stream.Position = 0;
        var clip = VideoClipFile.Read(stream);
        Assert.Equal((4, 2, 12f, 5), (clip.width, clip.height, clip.framesPerSecond, clip.frames.Length));
        for (int f = 0; f < 5; f++) Assert.Equal(frames[f], clip.frames[f]);
    }

    [Theory]
    [InlineData("not a clip at all, just some text")]
    [InlineData("cut")]
    public void ADamagedClip_IsRefused(string damage)
    {
        using var stream = new MemoryStream();
        VideoClipFile.Write(stream, 4, 2, 12f, Frames(5));
        // The cut case keeps the first 40 bytes of a valid clip, so its start is right and the
        // data runs out; the other case is wrong from its first byte.
        var bytes = damage == "cut" ? stream.ToArray()[..40] : System.Text.Encoding.ASCII.GetBytes(damage);
        Assert.ThrowsAny<Exception>(() => VideoClipFile.Read(new MemoryStream(bytes)));
        // Narrows the accepted failures to two types, so a stray index or overflow exception fails
        // the test. Each read gets its own stream because the first attempt has already consumed
        // some of it.
        Assert.True(Record.Exception(() => VideoClipFile.Read(new MemoryStream(bytes))) is InvalidDataException or EndOfStreamException);
    }

    // The clip is read on the thread pool: give it real time between frames.
    private static void RealTimeFrame()
    {
        Thread.Sleep(5);
        Tick();
    }

    private static (VideoPlayer player, Image image) Player(string url)
    {
        var canvas = UIBuilder.Canvas("C", new Vector2(1920, 1080));
        var image = UIBuilder.Image("Video", canvas.transform, new Vector2(320, 180));
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.targetImage = image;
        player.url = url;
        return (player, image);
    }

    [Fact]
    public void AnMp4Address_PlaysTheClipOfTheSameName_IntoTheImage_AndLoops()
    {
        string clip = WriteClip("Vault", 3, 10f);
        // No .mp4 file exists in the folder; the player has to look for the clip file with the
        // same base name.
        var (player, image) = Player(Path.ChangeExtension(clip, ".mp4"));
        player.Prepare();
        TickUntil(() => player.isPrepared, 300, "the clip to be prepared", RealTimeFrame);
        player.Play();
        Assert.Equal(0, player.frame);
        Assert.Equal(0, image.sprite!.texture.pixels[0]);
        // At 10 frames per second each frame lasts 0.1 s, so 0.15 s falls in frame 1, whose red
        // value is 1 * 10.
        Wait(0.15f);
        Assert.Equal(1, player.frame);
        Assert.Equal(10, image.sprite.texture.pixels[0]);
        // 0.35 s in all; the three frames take 0.3 s, which leaves 0.05 s into frame 0 of the
        // second round.
        Wait(0.2f); // past the third frame: round again
        Assert.Equal(0, player.frame);
        Assert.True(player.isPlaying);
        player.Stop();
        // Stop gives up the prepared state as well as the playback.
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void AMissingClip_IsReported_AndThePlayerStaysUnprepared()
    {
        var (player, _) = Player(Path.Combine(_folder.Path, "Nothing.mp4"));
        string? error = null;
        player.errorReceived += (_, e) => error = e;
        // Play without Prepare starts the loading itself, so the error arrives by the same route.
        player.Play();
        TickUntil(() => error != null, 300, "the error", RealTimeFrame);
        // The message names the clip file that was looked for, not the .mp4 address that was
        // given.
        Assert.Contains("Nothing.clip", error, StringComparison.Ordinal);
        // Gives a pending Play time to take effect, to show that the failure has cancelled it.
        Wait(0.5f);
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
    }
}
