using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Events;
using Brenvik.Core.Global.SerializableTypes;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Animation;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Content.Cosmetics;

/// <summary>
/// Scenes that show one character wearing a look, standing idle on a plain stage: "Look_Street_Front",
/// "Look_Street_Side" (tee under a jacket, jeans, boots, cap, shades, chain, backpack, beard) and
/// "Look_Runner_Front", "Look_Runner_Side" (tank top, shorts, sneakers, wraps, beanie, glasses, watch, band,
/// cheek paint, a heavier, taller build). The look is put into the customization channel before the look
/// manager starts, as a save would, and baked like the player's; nothing is saved.
/// </summary>
public static class LookShowcase
{
    public static readonly string[] Scenes = { "Look_Street_Front", "Look_Street_Side", "Look_Runner_Front", "Look_Runner_Side" };

    /// <summary>Four of the city's people side by side: each NPC template's outfit in two colourways.</summary>
    public const string People = "Look_People";

    /// <summary>The street look from the side, sprinting in and stopping dead: time stops as the jacket's skirt swings on.</summary>
    public const string Stop = "Look_Street_Stop";

    public static void Register()
    {
        SceneManager.Register(People, _ => BuildPeople());
        SceneManager.Register(Stop, _ => BuildStop());
        foreach (var s in Scenes)
        {
            var scene = s;
            SceneManager.Register(scene, _ => Build(scene.Contains("Street", StringComparison.Ordinal), scene.EndsWith("Side", StringComparison.Ordinal)));
        }
    }

    private static void Build(bool street, bool side)
    {
        var eye = side ? new Vector3(3.4f, 1.3f, 0.1f) : new Vector3(0.4f, 1.35f, 3.4f);
        CharacterPoseScene.Build(eye, new Vector3(0f, 1.0f, 0f));
        var channel = GameChannels.Customization;
        NewGameLook.Apply(channel);
        if (street) Street(channel); else Runner(channel);
        CustomizationObjects.CreateCosmeticDatabase();
        var root = new SceneObject("Showcase Character");
        var model = CharacterAnimator.BuildModel(root.transform);
        model.GetComponent<Animator>()!.SetLayerWeight(CharacterAnimator.AliveLayer, 0f);
        CustomizationObjects.AddLookManager(model);
    }

    private static void BuildStop()
    {
        CharacterPoseScene.Build(new Vector3(3.4f, 1.3f, 0.1f), new Vector3(0f, 1.0f, 0f));
        var channel = GameChannels.Customization;
        NewGameLook.Apply(channel);
        Street(channel);
        CustomizationObjects.CreateCosmeticDatabase();
        var root = new SceneObject("Showcase Character");
        var model = CharacterAnimator.BuildModel(root.transform);
        model.GetComponent<Animator>()!.SetLayerWeight(CharacterAnimator.AliveLayer, 0f);
        var look = CustomizationObjects.AddLookManager(model);
        var run = root.AddComponent<RunAndStop>();
        run.Look = look;
        run.Animator = model.GetComponent<Animator>();
    }

    /// <summary>
    /// Once the look is baked and frames come steadily, sprints the character in along +z at 6 m/s (from 2.4 m
    /// back) and stops it dead at the middle of the stage; a tenth of a second later time stops. Game time
    /// advances at most one 60 Hz frame per frame, so a slow window sees the same moment.
    /// </summary>
    private sealed class RunAndStop : Component
    {
        public Brenvik.CustomizationSystem.CustomizationManager? Look;
        public Animator? Animator;
        private const float Speed = 6f, RunUp = 2.4f, Hold = 0.1f;
        private int _steady;
        private float _time = -1f;
        private float _maximumDeltaTimeBefore;
        private bool _paused;

        protected override void Start()
        {
            _maximumDeltaTimeBefore = Time.maximumDeltaTime;
            Time.maximumDeltaTime = 1f / 60f;
            transform.position = new Vector3(0f, 0f, -RunUp);
        }

        protected override void Update()
        {
            if (_paused) return;
            if (_time < 0f)
            {
                bool baked = Look != null && Look.smr_TargetCharacter?.sharedMesh?.name.StartsWith("Baked", StringComparison.Ordinal) == true && !Look.IsBaking;
                _steady = baked ? _steady + 1 : 0;
                if (_steady < 30) return;
                _time = 0f;
                Animator?.SetFloat(CharacterAnimator.Movement, Speed);
            }
            _time += Time.deltaTime;
            float z = MathF.Min(0f, -RunUp + Speed * _time);
            transform.position = new Vector3(0f, 0f, z);
            if (z >= 0f) Animator?.SetFloat(CharacterAnimator.Movement, 0f);
            if (_time >= RunUp / Speed + Hold)
            {
                _paused = true;
                Time.timeScale = 0f;
                Log.Info($"{Stop}: time stopped {_time - RunUp / Speed:0.00} s after the stop.");
            }
        }

        protected override void OnDestroy()
        {
            Time.maximumDeltaTime = _maximumDeltaTimeBefore;
            if (_paused) Time.timeScale = 1f;
        }
    }

    private static void BuildPeople()
    {
        CharacterPoseScene.Build(new Vector3(0f, 1.3f, 5.2f), new Vector3(0f, 0.95f, 0f));
        CustomizationObjects.CreateCosmeticDatabase();
        var people = new[] { ("NPC_A", 0), ("NPC_B", 1), ("NPC_A", 3), ("NPC_B", 4) };
        for (int i = 0; i < people.Length; i++)
        {
            var (template, look) = people[i];
            var root = new SceneObject($"Person {i} ({template})");
            root.transform.position = new Vector3(-1.8f + i * 1.2f, 0f, 0f);
            var model = CharacterAnimator.BuildModel(root.transform);
            model.GetComponent<Animator>()!.SetLayerWeight(CharacterAnimator.AliveLayer, 0f);
            var body = model.GetComponentInChildren<Engine.Rendering.SkinnedMeshRenderer>()!;
            NPCs.NPCBody.Apply(body, model.transform, NPCs.NPCBody.ForIndex(look));
            var outfit = model.AddComponent<NPCs.NPCOutfit>();
            outfit.Template = template;
            outfit.Colourway = look;
            outfit.Body = body;
        }
    }

    /// <summary>Puts the street look (see above) into the channel as the saved look.</summary>
    public static void Street(Brenvik.Core.Shared.CustomizationSystem.CustomizationSystemEventChannel channel)
    {
        Wear(channel, new()
        {
            ["Top"] = "Top_Tee", ["OverTop"] = "OverTop_Jacket", ["Bottom"] = "Bottom_Jeans", ["Feet"] = "Feet_Boots",
            ["HeadAccessory"] = "Head_Cap", ["FaceAccessory"] = "Face_Shades", ["NeckAccessory"] = "Neck_Chain", ["BackAccessory"] = "Back_Pack",
        }, new[] { ("Hair_Short", Hex("#3B2A1E")), ("Beard_Full", Hex("#3B2A1E")), ("EyeBrow_Thick", Hex("#1F140D")) });
        Colour(channel, 0, Hex("#E8E8E8"), Hex("#C0392B"));
        Colour(channel, 3, Hex("#556B2F"), Hex("#D4AC0D"), Hex("#17202A"));
        Colour(channel, 1, Hex("#2C4A7A"));
        Colour(channel, 2, Hex("#6E2C00"), Hex("#1C1C1C"));
        Colour(channel, 5, Hex("#B03A2E"), Hex("#FDFEFE"));
        Colour(channel, 7, Hex("#D4AF37"), Hex("#111111"));
        Colour(channel, 6, Hex("#D4AF37"));
        Colour(channel, 10, Hex("#117A65"), Hex("#F39C12"));
    }

    /// <summary>Puts the runner look (see above) into the channel as the saved look.</summary>
    public static void Runner(Brenvik.Core.Shared.CustomizationSystem.CustomizationSystemEventChannel channel)
    {
        Wear(channel, new()
        {
            ["Top"] = "Top_Tank", ["Bottom"] = "Bottom_Shorts", ["Feet"] = "Feet_Sneakers", ["Hand"] = "Hands_Wraps",
            ["HeadAccessory"] = "Head_Beanie", ["FaceAccessory"] = "Face_Glasses", ["LeftHandAccessory"] = "LeftHand_Watch",
            ["RightHandAccessory"] = "RightHand_Band",
        }, new[] { ("Hair_Buzz", Hex("#6E2C00")), ("CheeksR_Paint", Hex("#2874A6")), ("CheeksL_Paint", Hex("#2874A6")), ("EyeBrow_Thin", Hex("#4A2C17")) });
        Colour(channel, 0, Hex("#F1C40F"));
        Colour(channel, 1, Hex("#1F618D"), Hex("#FDFEFE"));
        Colour(channel, 2, Hex("#FDFEFE"), Hex("#E74C3C"), Hex("#17202A"), Hex("#E67E22"));
        Colour(channel, 4, Hex("#F0EDE5"), Hex("#C0392B"));
        Colour(channel, 5, Hex("#8E44AD"));
        Colour(channel, 7, Hex("#111111"));
        Colour(channel, 8, Hex("#7F8C8D"), Hex("#000000"));
        Colour(channel, 9, Hex("#27AE60"));
        var body = channel.CustomizedCharacterValues;
        body["Fat"] = 70f;
        body["Muscle"] = 25f;
        body["Height"] = 85f;
        body["SkinColor_R"] = 0.55f;
        body["SkinColor_G"] = 0.38f;
        body["SkinColor_B"] = 0.26f;
    }

    internal static void Wear(Brenvik.Core.Shared.CustomizationSystem.CustomizationSystemEventChannel channel, Dictionary<string, string> slots, (string Name, Color Colour)[] splats)
    {
        var saved = new SerializableDictionary<string, string>();
        foreach (var key in new[] { "Top", "OverTop", "Bottom", "Hand", "Feet", "HeadAccessory", "FaceAccessory", "NeckAccessory", "LeftHandAccessory", "RightHandAccessory", "BackAccessory" })
            saved.Add(key, slots.TryGetValue(key, out var v) ? v : "");
        saved.Add("TextureSplats", string.Join(",", splats.Select(s => s.Name)));
        saved.Add("PremadeOutfit", "");
        channel.CustomizedCosmeticValues = saved;
        channel.CurrentTextureSplatColors = splats.Select(s => s.Colour).ToList();
        channel.CurrentOutfitColorData = Enumerable.Range(0, OutfitSO.SlotCount).Select(_ => (SerializableDictionary<string, Color>)null!).ToList();
    }

    private static readonly string[] ChannelKeys = { "Primary", "Secondary", "Tertiary", "Quaternary" };

    internal static void Colour(Brenvik.Core.Shared.CustomizationSystem.CustomizationSystemEventChannel channel, int slot, params Color[] colours)
    {
        var d = new SerializableDictionary<string, Color>();
        for (int i = 0; i < colours.Length; i++) d.Add(ChannelKeys[i], colours[i]);
        channel.CurrentOutfitColorData[slot] = d;
    }

    private static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.white;
}
