/*
 * Checks that keys bound in the shared asset's "UI" map can move the selection between two buttons
 * and submit the chosen one. The test builds a canvas and an event system, makes the action map
 * the module's navigation source, then plays S and Enter and reads the selection and the click
 * count.
 */
using System.Numerics;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Modules.Core.Global.Input;

/// <summary>Interface navigation fed by the input map's "UI" actions instead of the raw devices.</summary>
[Collection(GameCollection.Name)]
public sealed class UIMapNavigationTests : FrameTest
{
    [Fact]
    public void UIMap_MovesTheSelectionAndSubmits()
    {
        App.SetScreenSize(1280, 720);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var es = UIBuilder.EventSystem();
        var map = InputManager.GetAsset().FindActionMap("UI")!;
        map.Enable();
        es.GetComponent<UIInputModule>()!.navigationSource = new ActionMapNavigation(map);
        var top = UIBuilder.Button("Top", canvas.transform, "Top", new Vector2(200, 60), new Vector2(0, 100));
        var bottom = UIBuilder.Button("Bottom", canvas.transform, "Bottom", new Vector2(200, 60), new Vector2(0, -100));
        int clicks = 0;
        bottom.onClick.AddListener(() => clicks++);
        Canvas.ForceUpdateCanvases();
        // Navigation needs a starting point, so Top is selected once the layout is up to date.
        // Bottom lies 200 units below it.
        es.SetSelectedGameObject(top.gameObject);

        ScriptedInput.Press(Key.S);                 // "Navigate" down (WASD)
        Tick(2);
        ScriptedInput.Release(Key.S);
        Tick();
        Assert.Equal("Bottom", es.currentSelectedGameObject?.name);
        ScriptedInput.Press(Key.Enter);             // "Submit"
        Tick();
        ScriptedInput.Release(Key.Enter);
        Tick();
        // Enter goes down and up, and both edges together count as one click.
        Assert.Equal(1, clicks);
    }
}
