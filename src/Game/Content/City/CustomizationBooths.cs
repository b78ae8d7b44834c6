using System.Numerics;
using Brenvik.Content.Cosmetics;
using Brenvik.CustomizationSystem.Interaction;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.City;

/// <summary>
/// The two customization booths at the plaza's south-west corner, a few steps from where a new player starts and
/// in their first view: the outfit shop (session 123) and the body editor (session 124). Each is a kiosk (back
/// wall, sides, roof and a coloured sign) with the booth itself in front: its reach, its sync joint and its views.
/// </summary>
public static class CustomizationBooths
{
    public const int ShopChannel = 123;
    public const int BodyChannel = 124;
    public const string ShopName = "Outfit Booth", BodyName = "Body Booth";

    /// <summary>Where the booths stand, facing south toward the street the player comes up.</summary>
    public static readonly Vector3 ShopPosition = new(-14.5f, Scenes.CityScene.KerbHeight, -15.8f);
    public static readonly Vector3 BodyPosition = new(-10.5f, Scenes.CityScene.KerbHeight, -15.8f);
    public static readonly Quaternion Facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>The two booths, built under the city's root before its navigation is baked.</summary>
    public static (CustomizeCharacterInteraction shop, CustomizeCharacterInteraction body) Build(Transform root)
    {
        var shop = Booth(root, ShopName, ShopPosition, ShopChannel, new Color(1f, 0.72f, 0.16f));
        var body = Booth(root, BodyName, BodyPosition, BodyChannel, new Color(0.3f, 0.72f, 1f));
        var screens = UI.CustomizationScreens.Build(ShopChannel, BodyChannel);
        shop.OnFinishSession.AddListener(screens.shop.EndCustomizationSession);
        body.OnFinishSession.AddListener(screens.body.EndCustomizationSession);
        foreach (var booth in new[] { shop, body })
        {
            // the screens are used with the pointer: the mouse is let go for the session and held again after it
            booth.OnStartSession.AddListener(() => HoldCursor(false));
            booth.OnFinishSession.AddListener(() => HoldCursor(true));
        }
        return (shop, body);
    }

    private static void HoldCursor(bool held)
    {
        var cursor = SceneObject.FindObjectOfType<Player.PlayerCursor>();
        if (cursor != null) cursor.enabled = held;
    }

    private static CustomizeCharacterInteraction Booth(Transform root, string name, Vector3 position, int channel, Color sign)
    {
        var kiosk = new SceneObject(name + " Kiosk").transform;
        kiosk.SetParent(root, false);
        kiosk.SetPositionAndRotation(position, Facing);
        var signMaterial = new Material(name + " Sign") { color = sign };
        signMaterial.SetFloat(ShaderProperties.Specular, 0.3f);
        CityKit.Block(kiosk, "Back Wall", new Vector3(0f, 1.35f, -0.75f), new Vector3(2.4f, 2.7f, 0.12f), CityMaterials.Facade(3));
        CityKit.Block(kiosk, "Left Side", new Vector3(-1.14f, 1.35f, -0.25f), new Vector3(0.12f, 2.7f, 1.1f), CityMaterials.Metal);
        CityKit.Block(kiosk, "Right Side", new Vector3(1.14f, 1.35f, -0.25f), new Vector3(0.12f, 2.7f, 1.1f), CityMaterials.Metal);
        CityKit.Block(kiosk, "Roof", new Vector3(0f, 2.76f, -0.15f), new Vector3(2.6f, 0.12f, 1.5f), CityMaterials.Roof);
        CityKit.Block(kiosk, "Sign", new Vector3(0f, 3.05f, -0.3f), new Vector3(2.2f, 0.46f, 0.1f), signMaterial);
        CityKit.Block(kiosk, "Floor Mat", new Vector3(0f, 0.01f, 0.2f), new Vector3(1.8f, 0.02f, 1.4f), signMaterial);

        var booth = CustomizationObjects.CreateBooth(position, Facing, channel);
        booth.gameObject.name = name;
        booth.transform.SetParent(root, true);
        var reach = booth.gameObject.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.size = new Vector3(2f, 2.6f, 2.2f);
        reach.center = new Vector3(0f, 1.3f, 0.9f);
        return booth;
    }
}
