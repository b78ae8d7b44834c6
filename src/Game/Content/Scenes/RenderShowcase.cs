using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Scenes;

/// <summary>
/// A development scene for the graphics settings: a still camera over a yard with the sun low behind it, a
/// post whose shadow falls just in front of the camera (the near cascade), a long block far off whose shadow
/// lies past twenty metres (the far cascade) and whose roof line stands against the sky, a wall whose foot meets
/// the ground, and a line of text over it all.
/// </summary>
public static class RenderShowcase
{
    public const string Name = "Render Showcase";

    public static readonly Vector3 CameraPosition = new(0f, 3f, -8f), CameraTarget = new(0f, 0f, 6f);
    public const float FieldOfView = 60f;
    /// <summary>The sun's rotation: light travels down and back towards the camera.</summary>
    public static readonly Quaternion SunRotation = Quaternion.Euler(35f, 200f, 0f);

    public static readonly Vector3 PostCenter = new(1.2f, 1.25f, -1.5f), PostSize = new(0.6f, 2.5f, 0.6f);
    public static readonly Vector3 FarBlockCenter = new(0f, 5f, 40f), FarBlockSize = new(24f, 10f, 2f);
    public static readonly Vector3 WallCenter = new(-4f, 1.5f, 5f), WallSize = new(5f, 3f, 0.4f);
    public const string Caption = "Render Showcase";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        RenderSettings.skyColor = new Color(0.3f, 0.5f, 0.82f);
        RenderSettings.fog = false;
        var sun = new SceneObject("Sun");
        sun.transform.rotation = SunRotation;
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.1f;
        Rendering.PostProcessingContent.Build();

        CityKit.Block(null, "Yard", new Vector3(0f, -0.5f, 30f), new Vector3(120f, 1f, 120f), CityMaterials.Concrete);
        CityKit.Block(null, "Post", PostCenter, PostSize, CityMaterials.Kerb);
        CityKit.Block(null, "Far Block", FarBlockCenter, FarBlockSize, CityMaterials.Roof);
        CityKit.Block(null, "Wall", WallCenter, WallSize, CityMaterials.Brick);

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = CameraPosition;
        cam.transform.LookAt(CameraTarget);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = FieldOfView;
        c.backgroundColor = new Color(0.78f, 0.86f, 0.95f);

        var canvas = InterfaceContent.CreateCanvas("Showcase Canvas", 10);
        var text = UIBuilder.Text("Caption", canvas.transform, Caption, 64f, new Vector2(900f, 110f), new Vector2(0f, -90f),
            TextAlignment.Center, Color.white, new Vector2(0.5f, 1f));
        text.font = InterfaceContent.BoldFont;
    }
}
