using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.Input;
using Brenvik.Content.Save;
using Brenvik.Content.Player;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Scenes;

/// <summary>
/// The first gameplay scene: a 3 x 3 grid of city blocks between streets, with pavements and buildings of
/// several heights, an open plaza in the middle block (crates, a low wall, a ramp, a stair to a platform),
/// a training yard with the parkour course east of the grid, the sky and the sun.
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    /// <summary>Centre-to-centre distance of the city blocks, their side and the kerb height (metres).</summary>
    public const float BlockPitch = 50f, BlockSize = 36f, KerbHeight = 0.15f;
    /// <summary>Where the parkour course starts (the training yard east of the grid).</summary>
    public static readonly Vector3 CourseOrigin = new(112f, KerbHeight, -22f);
    /// <summary>Where the player starts: in the street south of the plaza, at a crossing.</summary>
    public static readonly Vector3 PlayerStart = new(-25f, 0f, -31f);
    /// <summary>The player starts looking north-east, over the crossing toward the plaza.</summary>
    public static readonly Quaternion PlayerStartRotation = Quaternion.Euler(0f, 55f, 0f);

    public static void Build(Scene scene) => Build(scene, withPeople: true);

    /// <summary>The city; the showcases leave out its people so that nobody walks through their pictures.</summary>
    public static void Build(Scene scene, bool withPeople)
    {
        SaveManagerObject.Create();
        Audio.AudioContent.CreateAudioManager();
        Cosmetics.CustomizationObjects.CreateCosmeticDatabase();
        // The interface event system and the touch controls come before the input router that listens to them.
        UIManagerObject.Create();
        var touchInput = OnScreenControlsContent.Build();
        var root = new SceneObject("City Root").transform;

        BuildSkyAndSun();
        Rendering.PostProcessingContent.Build();
        BuildStreets(root);
        for (int bx = -1; bx <= 1; bx++)
            for (int bz = -1; bz <= 1; bz++)
            {
                var block = new SceneObject(FormattableString.Invariant($"Block {bx + 1},{bz + 1}")).transform;
                block.SetParent(root, false);
                block.localPosition = new Vector3(bx * BlockPitch, 0f, bz * BlockPitch);
                Pavement(block);
                if (bx == 0 && bz == 0) BuildPlaza(block);
                else BuildBuildings(block, (bx + 1) * 3 + bz + 1);
            }
        BuildTrainingYard(root);
        CustomizationBooths.Build(root);
        TakedownCityContent.Build(root);
        CityCover.Build(root);
        CityWedge.Build(root);
        CityNavigation.Build(root);
        var waypoints = CityWaypoints.Build(root);
        NPCs.CityInteractionPoints.Build(root);
        var router = PlayerInputRig.Create(touchInput);
        BuildPlayer(router);
        if (withPeople) NPCs.CityStartGroup.Build(null, waypoints);
        if (withPeople) NPCs.CityPopulation.Build(waypoints);
        HudContent.Build(router, touchInput.OnScreenControls, FrontPageScene.Name);
        Ads.SceneSwitchContent.BuildInCity();
        Tutorial.CityCourses.Build(router);
        Audio.GameplayAudioContent.CreateListener(Events.GameChannels.GameplaySounds);
        Audio.GameplayAudioContent.CreateMusic(Audio.Sounds.CityMusic);
        Effects.EffectsContent.CreateService(Events.GameChannels.GameplaySounds);
    }

    private static void BuildSkyAndSun()
    {
        RenderSettings.skyColor = new Color(0.3f, 0.5f, 0.82f);
        RenderSettings.fogColor = new Color(0.72f, 0.82f, 0.92f);
        RenderSettings.fogDensity = 0.0045f;
        RenderSettings.ambientSkyColor = new Color(0.45f, 0.5f, 0.6f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.27f, 0.24f);

        var sun = new SceneObject("Sun");
        // Morning sun from the south-east and fairly high, so streets get long but not endless shadows.
        sun.transform.rotation = Quaternion.Euler(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.05f;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.85f;
    }

    private static void BuildPlayer(Brenvik.Core.Global.Player router)
    {
        // a painted start mark on the asphalt where the player stands at the beginning (the first session marker)
        CityKit.Block(null, "Start Marker", PlayerStart + new Vector3(0f, 0.006f, 0f), new Vector3(0.9f, 0.012f, 0.9f), CityMaterials.RoadMarking);
        Player.PlayerCharacter.Create(router, PlayerStart, PlayerStartRotation);
    }

    private static void BuildStreets(Transform root)
    {
        // the ground runs on well past the blocks so the fog hides its edge
        CityKit.Block(root, "Street Ground", new Vector3(0f, -0.5f, 0f), new Vector3(1200f, 1f, 1200f), CityMaterials.Asphalt);
        // dashed centre lines down every street
        float half = BlockPitch * 1.5f;
        for (int i = 0; i < 2; i++)
        {
            float line = -BlockPitch * 0.5f + i * BlockPitch;
            for (float s = -half + 2f; s < half; s += 6f)
            {
                // no dashes across the crossings
                if (MathF.Abs(MathF.Abs(s) - BlockPitch * 0.5f) < BlockPitch * 0.5f - BlockSize * 0.5f + 1f) continue;
                CityKit.Block(root, "Marking", new Vector3(line, 0.005f, s), new Vector3(0.15f, 0.01f, 3f), CityMaterials.RoadMarking);
                CityKit.Block(root, "Marking", new Vector3(s, 0.005f, line), new Vector3(3f, 0.01f, 0.15f), CityMaterials.RoadMarking);
            }
        }
    }

    private static void Pavement(Transform block)
    {
        CityKit.Block(block, "Pavement", new Vector3(0f, KerbHeight * 0.5f, 0f), new Vector3(BlockSize, KerbHeight, BlockSize), CityMaterials.Pavement);
        float e = BlockSize * 0.5f;
        // kerb stones round the edge
        CityKit.Block(block, "Kerb", new Vector3(0f, KerbHeight * 0.5f, e), new Vector3(BlockSize + 0.3f, KerbHeight + 0.02f, 0.3f), CityMaterials.Kerb);
        CityKit.Block(block, "Kerb", new Vector3(0f, KerbHeight * 0.5f, -e), new Vector3(BlockSize + 0.3f, KerbHeight + 0.02f, 0.3f), CityMaterials.Kerb);
        CityKit.Block(block, "Kerb", new Vector3(e, KerbHeight * 0.5f, 0f), new Vector3(0.3f, KerbHeight + 0.02f, BlockSize), CityMaterials.Kerb);
        CityKit.Block(block, "Kerb", new Vector3(-e, KerbHeight * 0.5f, 0f), new Vector3(0.3f, KerbHeight + 0.02f, BlockSize), CityMaterials.Kerb);
    }

    // Buildings stand round the block's edge behind a 4 m pavement, leaving a courtyard.
    private static void BuildBuildings(Transform block, int seed)
    {
        var rng = new RandomSequence(1000 + seed);
        const float inset = 4f;
        float inner = BlockSize * 0.5f - inset;
        int n = 0;
        for (int side = 0; side < 4; side++)
        {
            float along = -inner;
            while (along < inner - 4f)
            {
                float width = MathF.Min(rng.Range(8f, 14f), inner - along);
                float depth = rng.Range(9f, 12f);
                float height = rng.Range(0f, 1f) < 0.25f ? rng.Range(24f, 40f) : rng.Range(7f, 20f);
                height = MathF.Round(height / 4f) * 4f + 0.6f;
                float mid = along + width * 0.5f;
                // side 0 faces -z, 1 faces +x, 2 faces +z, 3 faces -x
                var (x, z, w, d) = side switch
                {
                    0 => (mid, -inner + depth * 0.5f, width - 0.4f, depth),
                    1 => (inner - depth * 0.5f, mid, depth, width - 0.4f),
                    2 => (-mid, inner - depth * 0.5f, width - 0.4f, depth),
                    _ => (-inner + depth * 0.5f, -mid, depth, width - 0.4f),
                };
                Building(block, FormattableString.Invariant($"Building {n}"), x, z, w, d, height, seed * 7 + n);
                n++;
                along += width;
            }
        }
        // a tree or two in the courtyard
        Tree(block, "Courtyard Tree", rng.Range(-2f, 2f), rng.Range(-2f, 2f), 6f);
    }

    private static void Building(Transform block, string name, float x, float z, float width, float depth, float height, int look)
    {
        var b = CityKit.Standing(block, name, x, z, width, depth, height, CityMaterials.Facade(look), KerbHeight);
        // roof parapet and a plant room on the taller ones
        CityKit.Block(b.transform.parent, name + " Roof", new Vector3(x, KerbHeight + height + 0.3f, z), new Vector3(width + 0.3f, 0.6f, depth + 0.3f), CityMaterials.Roof);
        if (height > 15f)
            CityKit.Standing(b.transform.parent, name + " Plant Room", x + width * 0.15f, z - depth * 0.1f, width * 0.35f, depth * 0.3f, 2.5f, CityMaterials.Concrete, KerbHeight + height + 0.6f);
        // a shop-front band at street level
        CityKit.Block(b.transform.parent, name + " Awning", new Vector3(x, KerbHeight + 3.2f, z), new Vector3(width + 0.8f, 0.25f, depth + 0.8f), CityMaterials.Metal);
    }

    private static void Tree(Transform parent, string name, float x, float z, float height)
    {
        CityKit.Standing(parent, name + " Trunk", x, z, 0.4f, 0.4f, height * 0.5f, CityMaterials.Bark, KerbHeight);
        CityKit.Standing(parent, name + " Crown", x, z, 3f, 3f, height * 0.55f, CityMaterials.Foliage, KerbHeight + height * 0.45f);
    }

    // The middle block: an open plaza to fight and move in, with a few obstacles at its edges.
    private static void BuildPlaza(Transform block)
    {
        float y = KerbHeight;
        CityKit.Block(block, "Plaza", new Vector3(0f, y + 0.01f, 0f), new Vector3(26f, 0.02f, 26f), CityMaterials.Concrete);

        // crates: a stack of light ones and a single heavy one
        CityKit.Block(block, "Crate", new Vector3(-10f, y + 0.3f, 9f), new Vector3(0.6f, 0.6f, 0.6f), CityMaterials.Wood);
        CityKit.Block(block, "Crate", new Vector3(-9.3f, y + 0.3f, 9.1f), new Vector3(0.6f, 0.6f, 0.6f), CityMaterials.Wood);
        CityKit.Block(block, "Crate", new Vector3(-9.65f, y + 0.9f, 9.05f), new Vector3(0.6f, 0.6f, 0.6f), CityMaterials.Wood);
        CityKit.Block(block, "Heavy Crate", new Vector3(-7f, y + 0.6f, 10f), new Vector3(1.2f, 1.2f, 1.2f), CityMaterials.Wood);
        CityKit.Block(block, "Vault Crate", new Vector3(4f, y + 0.4f, -8f), new Vector3(2f, 0.8f, 1f), CityMaterials.Wood);

        // a low wall across one corner
        CityKit.Block(block, "Low Wall", new Vector3(9f, y + 0.45f, 6f), new Vector3(7f, 0.9f, 0.3f), CityMaterials.Brick);

        // a ramp up to a 2 m platform with a stair on its other side
        CityKit.Standing(block, "Platform", 10f, -8f, 6f, 5f, 2f, CityMaterials.Concrete, y);
        CityKit.Ramp(block, "Ramp", new Vector3(10f, y, -18f + 0.5f), 0f, 15f, 2f / MathF.Sin(15f * MathF.PI / 180f), 3f, CityMaterials.Concrete);
        CityKit.Stairs(block, "Stair", new Vector3(10f, y, -5.5f + 3.2f), 8, 0.25f, 0.4f, 2.4f, CityMaterials.Concrete);

        // benches and trees round the plaza
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            float tx = MathF.Cos(a) * 15.5f, tz = MathF.Sin(a) * 15.5f;
            Tree(block, FormattableString.Invariant($"Plaza Tree {i}"), tx, tz, 7f);
        }
        CityKit.Standing(block, "Bench", -12f, -3f, 0.6f, 2f, 0.45f, CityMaterials.Wood, y);
        CityKit.Standing(block, "Bench", -12f, 3f, 0.6f, 2f, 0.45f, CityMaterials.Wood, y);
    }

    private static void BuildTrainingYard(Transform root)
    {
        const float yardX = 118f, yardZ = 0f;
        CityKit.Block(root, "Training Yard", new Vector3(yardX, KerbHeight * 0.5f, yardZ), new Vector3(80f, KerbHeight, 70f), CityMaterials.Concrete);
        ParkourCourse.Build(CourseOrigin, CityKit.CourseBox).transform.SetParent(root, true);
        CourseBell.Build(root, CourseOrigin + new Vector3(-4f, 0f, -6f));
    }
}
