using Brenvik.Content.Save;
using Engine.Core;

namespace Brenvik.Content.Scenes;

/// <summary>The first gameplay scene: a city block of streets, pavements and buildings.</summary>
public static class CityScene
{
    public const string Name = "City";

    public static void Build(Scene scene)
    {
        SaveManagerObject.Create();
        _ = new SceneObject("City Root");
    }
}
