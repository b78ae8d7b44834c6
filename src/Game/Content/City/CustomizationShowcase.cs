using System.Numerics;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.Interaction;
using Brenvik.Player;
using Engine.Core;

namespace Brenvik.Content.City;

/// <summary>
/// Scenes that open a customization session in the city as soon as the player's look is on: "Customize_Shop" at
/// the outfit booth, "Customize_Body" at the body booth and "Customize_Face" at the body booth with the face view.
/// The city is built without its people, so that nobody walks through the pictures.
/// </summary>
public static class CustomizationShowcase
{
    public const string Shop = "Customize_Shop", Body = "Customize_Body", Face = "Customize_Face";

    public static void Register()
    {
        SceneManager.Register(Shop, s => Build(s, CustomizationBooths.ShopName, false));
        SceneManager.Register(Body, s => Build(s, CustomizationBooths.BodyName, false));
        SceneManager.Register(Face, s => Build(s, CustomizationBooths.BodyName, true));
    }

    private static void Build(Scene scene, string booth, bool face)
    {
        CityScene.Build(scene, withPeople: false);
        var driver = new SceneObject("Session Opener").AddComponent<SessionOpener>();
        driver.BoothName = booth;
        driver.FaceView = face;
    }

    /// <summary>Walks the player into a booth's session once the saved look is on.</summary>
    public sealed class SessionOpener : Component
    {
        public string BoothName = "";
        public bool FaceView;
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            var look = SceneObject.FindObjectOfType<CustomizationManager>();
            var player = SceneObject.FindObjectOfType<BVKCharacterController>();
            if (look == null || player == null || player.Interactor == null || look.isInitializing || look.IsBaking || Time.frameCount < 10) return;
            var booth = SceneObject.Find(BoothName)?.GetComponent<CustomizeCharacterInteraction>();
            if (booth == null || booth.SyncJoint == null) return;
            _done = true;
            player.Teleport(booth.SyncJoint.position + booth.SyncJoint.forward * 0.6f, booth.SyncJoint.rotation);
            player.Interactor.Interaction = booth;
            booth.Interactor = player.Interactor;
            player.InteractionState.interactionReaction = InteractionReaction.Customization;
            booth.Interact();
            player.StateMachine.ChangeState(player.InteractionState);
            if (FaceView) GameChannelsFace();
        }

        private static void GameChannelsFace() => Events.GameChannels.Customization.OnSwitchToFaceCam?.Invoke();
    }
}
