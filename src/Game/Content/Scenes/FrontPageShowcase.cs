using Engine.Core;

namespace Brenvik.Content.Scenes;

/// <summary>
/// The front page caught in its other moments, for pictures: "FrontPage_Advertisement" shows the house
/// interstitial the Play card brings up before the city; "FrontPage_TouchLayout" the touch-layout editor open with
/// the Jump button picked.
/// </summary>
public static class FrontPageShowcase
{
    public const string Advertisement = "FrontPage_Advertisement";
    public const string TouchLayout = "FrontPage_TouchLayout";

    public static void Register()
    {
        SceneManager.Register(Advertisement, _ =>
        {
            var page = FrontPageScene.Create();
            FrontPageScene.Last = page;
            AfterFrames(10, () => page.switcher.LoadScene(CityScene.Name));
        });
        SceneManager.Register(TouchLayout, _ =>
        {
            var page = FrontPageScene.Create();
            FrontPageScene.Last = page;
            AfterFrames(2, () => page.touchLayoutPanel.gameObject.SetActive(true));
            AfterFrames(6, () =>
            {
                foreach (var e in page.touchLayoutEditor.elements)
                    if (e.DataSO?.name == "Layout_Jump") e.OnPointerClick(new Engine.UI.PointerEventData(Engine.UI.EventSystem.current));
            });
        });
    }

    /// <summary>Runs <paramref name="action"/> once the scene has run <paramref name="frames"/> frames.</summary>
    private static void AfterFrames(int frames, Action action)
    {
        var go = new SceneObject("Showcase Step");
        var step = go.AddComponent<FrontPageShowcaseStep>();
        step.frames = frames;
        step.action = action;
    }
}

/// <summary>One scripted step of a front-page showcase.</summary>
public sealed class FrontPageShowcaseStep : Component
{
    public int frames;
    public Action? action;

    protected override void Update()
    {
        if (action == null || --frames > 0) return;
        var a = action;
        action = null;
        a();
    }
}
