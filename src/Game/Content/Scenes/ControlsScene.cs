using Brenvik.Content.UI;
using Engine.Core;

namespace Brenvik.Content.Scenes;

/// <summary>The controls menu on its own: rebind keys and buttons outside of play (--scene Controls).</summary>
public static class ControlsScene
{
    public const string Name = "Controls";

    public static void Build(Scene scene)
    {
        InterfaceContent.CreateEventSystem();
        ControlsMenuContent.Build(panelActive: true);
    }
}
