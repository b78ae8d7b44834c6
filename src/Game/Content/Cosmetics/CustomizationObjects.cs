using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem;
using Brenvik.Core.Shared;
using Engine.Core;

namespace Brenvik.Content.Cosmetics;

/// <summary>The scene objects of the character editor that scenes place: the cosmetic cache and the customization booth.</summary>
public static class CustomizationObjects
{
    public const string DatabaseName = "Cosmetic Database";
    public const string BoothName = "Customization Booth";

    /// <summary>The scene's cosmetic cache; it must exist before the player's look manager starts.</summary>
    public static CosmeticDatabase CreateCosmeticDatabase()
    {
        CosmeticCatalogue.Register();
        return new SceneObject(DatabaseName).AddComponent<CosmeticDatabase>();
    }

    /// <summary>
    /// A booth at a world pose: the character stands on its sync joint facing the booth's forward, the body view
    /// looks at the character from 3 m, the face view from 0.9 m at head height.
    /// </summary>
    public static CustomizeCharacterInteraction CreateBooth(Vector3 position, Quaternion rotation)
    {
        using var _ = Lifecycle.BeginConstruction();
        var root = new SceneObject(BoothName);
        root.transform.SetPositionAndRotation(position, rotation);
        var joint = root.CreateChild("Sync Joint", new Vector3(0f, 0f, 0.5f));
        joint.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // face out of the booth
        var body = root.CreateChild("Body Cam", new Vector3(0f, 1.1f, 3.5f));
        body.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var face = root.CreateChild("Face Cam", new Vector3(0f, 1.65f, 1.4f));
        face.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var booth = root.AddComponent<CustomizeCharacterInteraction>();
        booth.EventChannel = GameChannels.Customization;
        booth.SyncJoint = joint.transform;
        booth.BodyCam = body;
        booth.FaceCam = face;
        booth.ReactionType = InteractionReaction.Customization;
        return booth;
    }

    /// <summary>Puts the look manager on a character: the shared customization channel and working outfit.</summary>
    public static CustomizationManager AddLookManager(SceneObject character)
    {
        var manager = character.AddComponent<CustomizationManager>();
        manager.CustomizationData = GameChannels.Customization;
        manager.CurrentOutfit = CosmeticCatalogue.WorkingOutfit;
        return manager;
    }
}
