/*
 * Fills the scene registry by pairing scene names with their build methods, either directly here
 * or through the Register method of each content class. A static flag lets the list run a single
 * time per process, however often it is asked for.
 */
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Engine.Core;

namespace Brenvik.Content;

/// <summary>Registers every scene, template and asset the game ships; the program calls it once at start.</summary>
public static class GameContent
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = FrontPageScene.Name;

    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        // Set before the registrations run, so a call made from inside one of them returns at once
        // instead of starting the list again.
        _registered = true;
        InterfaceContent.Register();
        SceneManager.Register(ControlsScene.Name, ControlsScene.Build);
        // Supplies the builder for the name that FirstScene holds, so the two must keep using the
        // same constant.
        SceneManager.Register(FrontPageScene.Name, FrontPageScene.Build);
        FrontPageShowcase.Register();
        SceneManager.Register(InterfaceGalleryScene.Name, InterfaceGalleryScene.Build);
        SceneManager.Register(CityScene.Name, CityScene.Build);
        CrowdScene.Register();
        ParkourShowcase.Register();
        EffectsShowcase.Register();
        RenderShowcase.Register();
        WindowModeTour.Register();
        Tutorial.TutorialClips.Register();
        Tutorial.CourseShowcases.Register();
        Combat.CombatShowcase.Register();
        NPCs.PlazaPeopleShowcase.Register();
        Character.CharacterPoseScene.Register();
        Cosmetics.LookShowcase.Register();
        City.CustomizationShowcase.Register();
        City.TakedownShowcase.Register();
        SceneManager.Register(Ragdoll.RagdollShowcase.Name, Ragdoll.RagdollShowcase.Build);
    }
}
