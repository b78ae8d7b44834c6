namespace Brenvik.SaveSystem;

/// <summary>A save participant: a shared data asset whose state is kept in the save file.</summary>
public interface IDataPersistence
{
    /// <summary>Takes the participant's state from <paramref name="data"/>.</summary>
    void LoadData(GameData data);

    /// <summary>Writes the participant's state into <paramref name="data"/>.</summary>
    void SaveData(GameData data);
}
