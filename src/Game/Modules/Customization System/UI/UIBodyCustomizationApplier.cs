using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.UI;
using Engine.Async;
using Engine.Core;
using Engine.UI;
using Color = Engine.Mathematics.Color;

namespace Brenvik.UI.Interafacing.CustomizationSystem;

/// <summary>
/// The body editor of a customization session: 61 sliders for the shape of body and face and a wheel for the skin
/// colour, shown when a session with this screen's number starts. It never touches the character itself: it reads
/// and writes the look through the look manager registered on the customization channel.
/// </summary>
public sealed class UIBodyCustomizationApplier : CustomizationScreen
{
    /// <summary>The body keys of the sliders, in the order they are loaded (each one a body blend shape, or "Height" or "Iris Size").</summary>
    public static readonly string[] SliderKeys =
    {
        "Sex", "Fat", "Height", "Muscle", "Thigh Size", "Hip Size", "Ass Size", "Breast Size", "Head Height", "Head Width",
        "Skull Top Width", "Skull Top Height", "Skull Back Depth", "Skull Back Width", "Neck Back Depth", "Neck Back Width",
        "Fore Head Depth", "Fore Head height", "Fore Head Width", "Temple Spacing", "Temple Depth", "Temple Height", "Iris Size",
        "Brow Spacing", "Brow Depth", "Brow Width", "Inner Brow Height", "Middle Brow Height", "Outer Brow Height", "Brow Thickness",
        "Eye Spacing", "Eye Depth", "Eye Height", "Eye Size", "Upper Eye Height", "Lower Eye Height", "Eye Style",
        "Ear Spacing", "Ear Depth", "Ear Elevation", "Ear Width", "Ear Length", "Ear Height", "Ear Angle", "Ear Openness", "Ear Roll",
        "Lobe Height", "Lobe Size", "Tip Spacing", "Tip Height", "Tip Size", "Cheek Spacing", "Cheek Height", "Mouth Size",
        "Chin Depth", "Chin Elevation", "Chin Width", "Chin Height", "Jaw Spacing", "Jaw Depth", "Jaw Height",
    };

    public const string HeightKey = "Height", IrisKey = "Iris Size";
    public const string SkinR = "SkinColor_R", SkinG = "SkinColor_G", SkinB = "SkinColor_B";

    /// <summary>The session number this screen answers to.</summary>
    public int channel = 124;
    public UIColorField? skin_ColorField;
    /// <summary>One slider per entry of <see cref="SliderKeys"/>, same order.</summary>
    public UISlider?[] Sliders = new UISlider?[SliderKeys.Length];
    /// <summary>The sibling shop screen: a session is only finished once nothing unpaid or locked is worn.</summary>
    public UICosmeticCustomizationApplier? Shop;

    private bool _bound;

    /// <summary>Once the saved look is on: the widgets show it, then follow the player's edits.</summary>
    public override void Init()
    {
        LoadAllSliderValues();
        BindAllSliderValues();
    }

    /// <summary>A body value of the look manager; a key the saved look lacks reads as 0.</summary>
    private float Read(string key) => Manager?.GetBlendShapeValue(key) ?? 0f;

    public void LoadAllSliderValues()
    {
        skin_ColorField?.SetColor(new Color(Read(SkinR), Read(SkinG), Read(SkinB), 1f), true);
        for (int i = 0; i < SliderKeys.Length && i < Sliders.Length; i++)
            if (Sliders[i] != null) LoadSliderValues(Sliders[i]!, SliderKeys[i]);
    }

    public void LoadSliderValues(UISlider slider, string key) => slider.SetValue(Read(key));

    /// <summary>Hooks every widget to the look manager; a screen is hooked once, however often the look is put on.</summary>
    public void BindAllSliderValues()
    {
        if (_bound) return;
        var manager = Manager;
        if (manager == null)
        {
            Log.Warning($"Body screen '{name}': no look manager on the customization channel; its widgets stay unhooked.");
            return;
        }
        _bound = true;
        skin_ColorField?.OnValueChanged.AddListener(manager.SetSkinTone);
        for (int i = 0; i < SliderKeys.Length && i < Sliders.Length; i++)
        {
            var slider = Sliders[i];
            if (slider == null) continue;
            string key = SliderKeys[i];
            if (key == HeightKey) slider.Slider?.onValueChanged.AddListener(manager.SetHeight);
            else if (key == IrisKey) slider.Slider?.onValueChanged.AddListener(manager.SetIrisScale);
            else BindSlider(slider, key);
        }
    }

    public void BindSlider(UISlider slider, string key)
        => slider.Slider?.onValueChanged.AddListener(v => Manager?.SetBlendShapeValue(key, v));

    public override void BeginCosmeticCustomization(int channel)
    {
        if (channel != this.channel) return;
        var manager = Manager;
        if (manager == null)
        {
            Log.Error($"Body screen '{name}': no look manager on the customization channel; the session cannot edit the body.");
            return;
        }
        manager.ResetCustomization().Forget("Putting the saved look on for editing");
        LoadAllSliderValues();
        Ui?.SetActive(true);
    }

    /// <summary>The finish control: bakes the look, which ends the session and saves the game.</summary>
    public void BakeCustomization()
    {
        if (IsLookLoading) return;
        if (Shop != null && !Shop.CanFinish())
        {
            Shop.ShowInvalidExit();
            return;
        }
        Manager?.BakeCustomization().Forget("Baking the look");
    }

    /// <summary>Hides the screen (bound to the booth's session end).</summary>
    public void EndCustomizationSession() => Ui?.SetActive(false);

    public void SwitchToBodyCam() => EventChannel?.OnSwitchToBodyCam?.Invoke();

    public void SwitchToFaceCam() => EventChannel?.OnSwitchToFaceCam?.Invoke();
}
