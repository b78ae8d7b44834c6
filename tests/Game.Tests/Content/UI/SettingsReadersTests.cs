/*
 * Follows stored settings from the pause menu's panel into a running city. The single test plays
 * the city twice: the first run changes widgets and compares the camera, an effect, a cosmetic
 * item and the people's spawner before and after Save; the second starts from the file alone and
 * checks what a new city reads. The helpers supply an item and an effect to watch. Order matters
 * throughout, since the same objects are compared at each stage.
 */
using System.Numerics;
using Brenvik.GameCamera;
using Brenvik.NPCs.Components;
using Brenvik.Content.UI;
using Brenvik.CustomizationSystem;
using Brenvik.VisualEffects;
using Engine.Cloth;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Content.UI;

/// <summary>
/// The city's readers of the stored settings, through the settings panel of its pause menu: a change reaches the
/// gameplay camera, the effects service and the worn cosmetics when Save is pressed, not before; the people's
/// spawner runs one more population pass loop on Save and takes a new density at the next load; a new start of
/// the city reads the stored values.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SettingsReadersTests : FrameTest
{
    public SettingsReadersTests()
    {
        Owned(new TempDataDir());
        SettingsTestLocales.Ensure();
    }

    /// <summary>
    /// Both cloths start enabled and both flags are set, so the item is one whose cloth is allowed
    /// to run when the setting is turned off.
    /// </summary>
    private static CosmeticItem JigglingItem()
    {
        var o = new SceneObject("Worn");
        var item = o.AddComponent<CosmeticItem>();
        item.JigglePhysics_Ass = o.AddComponent<Cloth>();
        item.JigglePhysics_Breasts = o.AddComponent<Cloth>();
        item.CanJiggleAss = item.CanJiggleBoobs = true;
        return item;
    }

    private static VFXEmitter HeavyHit()
    {
        // The listener belongs to the running city, so this works only inside a CityPlay.
        var listener = SceneObject.FindObjectOfType<GameplayVFXEventListener>()!;
        VFXEmitter? made = null;
        // The emitter is caught through the callback, which has to run before Play returns;
        // otherwise the method hands back null despite its return type.
        listener.HeavyHitVFX!.WithOnCreated(e => made = e).Play(Vector3.Zero, Vector3.UnitX, true);
        return made!;
    }

    [Fact]
    public void ChangesReachTheCameraEffectsAndCosmetics_OnSave_AndANewStartReadsThem()
    {
        // Stored before the city starts, because the spawner takes its density at load; the 3 is
        // what it must still hold after Save.
        PlayerPrefs.SetInt("POPULATIONDENSITY", 3);
        using (var play = new CityPlay())
        {
            var hud = HudContent.Last!;
            var m = hud.settingsScreen.manager;
            var camera = SceneObject.FindObjectOfType<CameraController>()!;
            var item = JigglingItem();
            var effect = HeavyHit();
            var people = SceneObject.FindObjectOfType<NPCManager>()!;
            Tick();
            // Remembered rather than written as a number, so the check before Save only asks that
            // it has not moved.
            float idle = camera.CameraIdleDistance;
            int loops = people.LoopCount;
            Assert.Equal((1f, 0.7f, true), (camera.lookSensitivity, camera.ThirdPersonFollow!.CameraSide, camera.ImpulseListener!.enabled));
            Assert.False(effect.vfxPlayer!.enabled);

            hud.pause.Pause();
            hud.settings.Button!.onClick.Invoke();
            Tick(2);
            Assert.True(hud.settingsScreen.panel.gameObject.activeInHierarchy);
            m.CameraSensitivitySlider!.Slider!.value = 150;
            m.CameraSideCarousel!.SelectPreviousItem();
            m.CameraDistanceCarousel!.SelectNextItem();
            m.CameraShakeToggle!.toggle!.isOn = false;
            m.HighQualityVFX!.toggle!.isOn = true;
            m.ClothSimulationToggle!.toggle!.isOn = false;
            m.PopulationDesnsitySlider!.Slider!.value = 11;
            Tick();
            // Stored, not yet read.
            Assert.Equal((1f, 0.7f, true, idle), (camera.lookSensitivity, camera.ThirdPersonFollow.CameraSide, camera.ImpulseListener.enabled, camera.CameraIdleDistance));
            Assert.False(effect.vfxPlayer.enabled);
            Assert.True(item.JigglePhysics_Ass!.enabled);

            Assert.Equal(loops, people.LoopCount);
            hud.settingsScreen.save.Button!.onClick.Invoke();
            // The slider already stores 11, yet the running spawner keeps 3 and merely gains one
            // loop.
            Assert.Equal((3, loops + 1), (people.maxNPCs, people.LoopCount));
            // The slider's 150 arrives as 1.5, and one step back in the side carousel takes the
            // camera side from 0.7 to 0.5.
            Assert.Equal((1.5f, 0.5f, false, 4f), (camera.lookSensitivity, camera.ThirdPersonFollow.CameraSide, camera.ImpulseListener.enabled, camera.CameraIdleDistance));
            Assert.True(effect.vfxPlayer.enabled);
            Assert.False(item.JigglePhysics_Ass.enabled || item.JigglePhysics_Breasts!.enabled);
            // Resuming from inside the settings closes them with the pause panel.
            hud.pause.Resume();
            Assert.False(hud.settingsScreen.panel.gameObject.activeSelf || hud.pausePanel.gameObject.activeSelf);
            // Puts the values on disk before the reset and Forget below clear the memory, so the
            // second city can get them only from the file.
            PlayerPrefs.Save();
        }

        FrameLoop.ResetAll();
        PlayerPrefs.Forget();
        using (new CityPlay())
        {
            var camera = SceneObject.FindObjectOfType<CameraController>()!;
            Assert.Equal((1.5f, 0.5f, false, 4f), (camera.lookSensitivity, camera.ThirdPersonFollow!.CameraSide, camera.ImpulseListener!.enabled, camera.CameraIdleDistance));
            Assert.True(HeavyHit().vfxPlayer!.enabled);
            // The density that Save left waiting takes effect here, in the newly loaded city.
            Assert.Equal(11, SceneObject.FindObjectOfType<NPCManager>()!.maxNPCs);
        }
    }
}
