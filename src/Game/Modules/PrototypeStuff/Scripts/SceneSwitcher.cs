using System.Numerics;
using Engine.Async;
using Engine.Content;
using Engine.Core;
using Engine.UI;

namespace Brenvik;

/// <summary>
/// Changes the scene behind the interstitial advertisement: the advertisement first when one is ready, then the
/// loading overlay, half a second of real time, and the load. One switcher serves one scene change; the next
/// scene brings its own. A scene that cannot be loaded leaves this one as it was, usable again.
/// </summary>
public class SceneSwitcher : Component
{
    /// <summary>Real seconds between the overlay appearing and the load.</summary>
    public const float LoadWait = 0.5f;

    /// <summary>The loading overlay.</summary>
    public Template? fakeLoad;
    public InterstetialAd? interstetialAd;
    public bool isLoading;

    /// <summary>Real seconds a scene change waits for the interstitial to report back before it goes on regardless.</summary>
    public float adTimeout = 60f;

    private SceneObject? _overlay;

    /// <summary>Bound to the scene's controls: changes to <paramref name="sceneName"/> after the interstitial.</summary>
    public void LoadScene(string sceneName)
    {
        if (isLoading) return;
        isLoading = true;
        ShowAdThenLoad(sceneName);
    }

    /// <summary>As <see cref="LoadScene"/>, a frame later (for controls that must finish their own frame first).</summary>
    public void LoadSceneWithDelay(string sceneName)
    {
        if (isLoading) return;
        isLoading = true;
        DelayThenShow(sceneName).Forget("scene switcher");
    }

    public void QuitGame() => App.Quit();

    private async Task DelayThenShow(string sceneName)
    {
        await GameTask.NextFrame(destroyCancellationToken);
        ShowAdThenLoad(sceneName);
    }

    private void ShowAdThenLoad(string sceneName)
    {
        var ad = interstetialAd;
        if (!Exists(ad))
        {
            LoadSceneAsync(sceneName).Forget("scene switcher");
            return;
        }
        bool gone = false;
        Action? once = null;
        once = () =>
        {
            ad!.OnAdComplete.RemoveListener(once!);
            if (gone || !Exists(this)) return;
            gone = true;
            LoadSceneAsync(sceneName).Forget("scene switcher");
        };
        ad!.OnAdComplete.AddListener(once);
        TimeOut(ad, once, () => gone).Forget("scene switcher");
        ad.ShowInterstetialAd();
    }

    // An advertisement that never reports back must not hold the player on this scene.
    private async Task TimeOut(InterstetialAd ad, Action once, Func<bool> gone)
    {
        await GameTask.DelayRealtime(adTimeout, destroyCancellationToken);
        if (gone()) return;
        Log.Warning($"The interstitial advertisement did not report back within {adTimeout:0.#} s; the scene change goes on.");
        once();
    }

    /// <summary>Interface input off, time at normal speed, the overlay, the wait, the load, then the clean-up.</summary>
    public async Task LoadSceneAsync(string sceneName)
    {
        var events = EventSystem.current;
        if (events != null) events.enabled = false;
        Time.timeScale = 1f;
        if (fakeLoad != null) _overlay = Instantiate(fakeLoad, Vector3.Zero, Quaternion.Identity);
        await GameTask.DelayRealtime(LoadWait, destroyCancellationToken);
        if (!SceneManager.HasScene(sceneName))
        {
            Log.Error($"Scene '{sceneName}' cannot be loaded: there is no such scene. Staying on '{SceneManager.ActiveScene.name}'.");
            Recover(events);
            return;
        }
        try
        {
            await SceneManager.LoadSceneAsync(sceneName);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Exception(e, $"Loading scene '{sceneName}'");
            if (Exists(this)) Recover(events);
            return;
        }
        GC.Collect();
        await AssetCatalog.UnloadUnusedAssets();
        GC.Collect();
    }

    // A failed load gives the scene back as it was: input on, no overlay, ready for another change.
    private void Recover(EventSystem? events)
    {
        if (Exists(events)) events!.enabled = true;
        if (Exists(_overlay)) Destroy(_overlay);
        _overlay = null;
        isLoading = false;
    }
}
