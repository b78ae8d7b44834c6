using System.Numerics;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;

namespace Brenvik.Content.City;

/// <summary>
/// A bell on a post beside the parkour course. Standing at it and pressing interact rings it: the bell swings
/// and the player stands still for a moment, as at any stand-still interaction.
/// </summary>
public static class CourseBell
{
    public const string Name = "Course Bell";
    public const string TriggerName = "Course Bell Reach";

    /// <summary>Builds the bell with its post standing on <paramref name="localPosition"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Build(Transform parent, Vector3 localPosition)
    {
        var root = new SceneObject(Name);
        root.transform.SetParent(parent, false);
        root.transform.localPosition = localPosition;
        CityKit.Block(root.transform, Name + " Post", new Vector3(0f, 1.1f, 0f), new Vector3(0.15f, 2.2f, 0.15f), CityMaterials.Wood);
        CityKit.Block(root.transform, Name + " Arm", new Vector3(0f, 2.15f, 0.3f), new Vector3(0.1f, 0.1f, 0.6f), CityMaterials.Wood);
        var bell = CityKit.Block(root.transform, Name + " Cup", new Vector3(0f, 1.85f, 0.55f), new Vector3(0.4f, 0.45f, 0.4f), CityMaterials.Metal);

        var reach = new SceneObject(TriggerName);
        reach.transform.SetParent(root.transform, false);
        reach.transform.localPosition = new Vector3(0f, 1f, 0f);
        var trigger = reach.AddComponent<BoxCollider>();
        trigger.size = new Vector3(2f, 2f, 2f);
        trigger.isTrigger = true;
        var ring = reach.AddComponent<DoSomethingOnInteract>();
        ring.ReactionType = InteractionReaction.DisableMovement;
        var cup = bell.transform;
        ring.OnInteract.AddListener(() => Tween.ShakeRotation(cup, 1.2f, new Vector3(0f, 0f, 30f), 6f));
        return root;
    }
}
