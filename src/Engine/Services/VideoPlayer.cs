using Engine.Async;
using Engine.Core;
using Engine.UI;

namespace Engine.Services;

/// <summary>
/// Plays a clip into an interface image. Give it an address (<see cref="url"/>, a file path), ask it to
/// <see cref="Prepare"/> (the file is read and decoded off the main thread) and, once <see cref="isPrepared"/>,
/// to <see cref="Play"/>; <see cref="Stop"/> stops and lets the decoded frames go.
/// </summary>
/// <remarks>
/// The engine decodes its own frame-sequence clips (<see cref="VideoClipFile"/>) and no compressed video: an address
/// that names another container (a ".mp4") is looked up under the same base name with the clip extension. A file
/// that is missing or unreadable is logged once per preparation, <see cref="errorReceived"/> is raised and the
/// player stays unprepared. Frames advance with game time; showing one copies its pixels into the image's texture
/// (no allocation once playing).
/// </remarks>
public sealed class VideoPlayer : Component
{
    /// <summary>The clip's file path.</summary>
    public string url = "";

    /// <summary>The image the frames are drawn into (its sprite is replaced by the video's).</summary>
    public Image? targetImage;

    /// <summary>Starts again from the first frame at the end.</summary>
    public bool isLooping = true;

    private VideoClipFile.Clip? _clip;
    private SpriteTexture? _texture;
    private Sprite? _sprite;
    private Task? _preparing;
    private string _preparingUrl = "";
    private int _preparation; // bumped by every Prepare and Stop, so a late read for an old address is dropped
    private float _time;
    private int _shown = -1;
    private bool _playWhenPrepared;

    /// <summary>True once the clip at <see cref="url"/> is decoded and can play at once.</summary>
    public bool isPrepared => _clip != null;

    public bool isPlaying { get; private set; }

    /// <summary>True when the last preparation ended without a clip (missing or unreadable file).</summary>
    public bool prepareFailed { get; private set; }

    /// <summary>The frame shown last (0 at the start), -1 before the first.</summary>
    public int frame => _shown;

    /// <summary>The prepared clip's frame count (0 when unprepared).</summary>
    public int frameCount => _clip?.frames.Length ?? 0;

    /// <summary>The prepared clip's size in pixels (0 when unprepared).</summary>
    public int width => _clip?.width ?? 0;
    public int height => _clip?.height ?? 0;

    /// <summary>Raised with a message when the address cannot be prepared.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>Raised when a preparation completes.</summary>
    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>The file a clip address is read from: the address itself, or the clip of the same base name.</summary>
    public static string ResolvePath(string address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (address.EndsWith(VideoClipFile.Extension, StringComparison.OrdinalIgnoreCase)) return address;
        return Path.ChangeExtension(address, VideoClipFile.Extension);
    }

    /// <summary>Starts reading and decoding the clip at <see cref="url"/>; does nothing while that is already under way or done.</summary>
    public void Prepare()
    {
        if (_clip != null && _preparingUrl == url) return;
        if (_preparing != null && !_preparing.IsCompleted && _preparingUrl == url) return;
        ReleaseClip();
        prepareFailed = false;
        int preparation = ++_preparation;
        _preparingUrl = url;
        _preparing = PrepareAsync(url, preparation);
        _preparing.Forget($"preparing the video '{url}'");
    }

    private async Task PrepareAsync(string address, int preparation)
    {
        string path = ResolvePath(address);
        VideoClipFile.Clip? clip = null;
        string? problem = null;
        if (path.Length == 0) problem = "it has no address";
        else
        {
            try
            {
                clip = await GameTask.RunOnThreadPool(() =>
                {
                    using var file = File.OpenRead(path);
                    return VideoClipFile.Read(file);
                }, destroyCancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                problem = e is FileNotFoundException or DirectoryNotFoundException ? $"there is no file '{path}'" : $"'{path}' could not be read ({e.Message})";
            }
        }
        // Prepare may have been asked from outside a frame: finish on the main loop whatever context that had.
        await GameTask.SwitchToMainThread();
        if (IsDestroyed || preparation != _preparation) return;
        if (clip == null)
        {
            prepareFailed = true;
            string message = $"Video player '{name}' cannot prepare '{address}': {problem}.";
            Log.Warning(message);
            errorReceived?.Invoke(this, message);
            return;
        }
        _clip = clip;
        if (_texture == null || _texture.width != clip.width || _texture.height != clip.height)
        {
            _texture = new SpriteTexture(name + " Video", clip.width, clip.height);
            _sprite = Sprite.Create(name + " Video", _texture);
        }
        prepareCompleted?.Invoke(this);
        if (_playWhenPrepared) Play();
    }

    /// <summary>Plays from the first frame; an unprepared player prepares first and plays when ready.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        _playWhenPrepared = false;
        if (isPlaying) return;
        isPlaying = true;
        _time = 0f;
        _shown = -1;
        ShowFrame(0);
    }

    /// <summary>Stops playing and lets the decoded frames go; the image keeps the last frame shown.</summary>
    public void Stop()
    {
        isPlaying = false;
        _playWhenPrepared = false;
        _preparation++;
        _preparing = null;
        ReleaseClip();
    }

    private void ReleaseClip()
    {
        _clip = null;
        _shown = -1;
        _time = 0f;
    }

    protected override void Update()
    {
        if (!isPlaying || _clip == null) return;
        _time += Time.deltaTime;
        int count = _clip.frames.Length;
        int index = (int)(_time * _clip.framesPerSecond);
        if (index >= count)
        {
            if (isLooping)
            {
                _time %= _clip.length;
                index = Math.Min((int)(_time * _clip.framesPerSecond), count - 1);
            }
            else
            {
                index = count - 1;
                isPlaying = false;
            }
        }
        if (index != _shown) ShowFrame(index);
    }

    private void ShowFrame(int index)
    {
        if (_clip == null || _texture == null) return;
        _shown = index;
        _clip.frames[index].AsSpan().CopyTo(_texture.pixels);
        _texture.Apply();
        if (targetImage != null && !targetImage.IsDestroyed && targetImage.sprite != _sprite) targetImage.sprite = _sprite;
    }

    protected override void OnDestroy() => Stop();
}
