using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.SaveSystem;
using Engine.Core;

namespace Brenvik.Content.Save;

/// <summary>
/// The persistent save manager with its participants, placed first in every gameplay scene. The first one made
/// in a run serves it; the copies of later scenes remove themselves.
/// </summary>
public static class SaveManagerObject
{
    public const string ObjectName = "Save Manager";

    /// <summary>The participants in save order: the money channel, the customization channel, every cosmetic's state.</summary>
    public static List<DataAsset?> Participants()
    {
        var list = new List<DataAsset?> { GameChannels.Money, GameChannels.Customization };
        foreach (var state in CosmeticCatalogue.States) list.Add(state);
        return list;
    }

    public static DataPersistenceManager Create()
    {
        using var _ = Lifecycle.BeginConstruction();
        var manager = new SceneObject(ObjectName).AddComponent<DataPersistenceManager>();
        manager.dataPersistenceSO = Participants();
        return manager;
    }
}
