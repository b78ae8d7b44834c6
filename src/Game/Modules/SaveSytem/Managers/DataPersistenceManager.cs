using Engine.Core;

namespace Brenvik.SaveSystem;

/// <summary>
/// Keeps the player's progress for the whole run: owns the current <see cref="GameData"/>, hands it to the save
/// participants after the load and collects it from them for every save. The first manager created serves the
/// run and survives scene loads; a copy in a later scene removes itself.
/// </summary>
public sealed class DataPersistenceManager : Component
{
    /// <summary>The manager of the run; set by the first one created.</summary>
    public static DataPersistenceManager? Instance;

    static DataPersistenceManager()
    {
        FrameLoop.Resetting += () => Instance = null;
        App.quitting += WriteOutBeforeQuitting;
    }

    /// <summary>The longest the end of the run waits for saves still being written.</summary>
    public static TimeSpan QuitWaitForSaves { get; internal set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Raised once the end of the run has waited for the saves still being written, whether they all reached the
    /// disk or not: what depends on a save having landed is settled here, without a wait of its own.
    /// </summary>
    public static event Action? SavesSettledBeforeQuitting;

    // The game ends after this frame, and writes still on a worker would end with it: a look or a reward saved
    // moments before quitting would be lost. They are waited for here, once for the whole game.
    private static void WriteOutBeforeQuitting()
    {
        if (!FileDataHandler.WaitForWrites(QuitWaitForSaves))
            Log.Error($"A save was still being written {QuitWaitForSaves.TotalSeconds:0} s after quitting; the last changes may be lost.");
        try { SavesSettledBeforeQuitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "settling the saves before quitting"); }
    }

    public FileDataHandler? DataHandler;
    public string fileName = "save.bvks";
    /// <summary>The XOR scrambling step is on.</summary>
    public bool UseEncryption = true;
    /// <summary>The gzip step is on.</summary>
    public bool UseCompression = true;
    /// <summary>The scrambling key; files written with another key cannot be read back.</summary>
    public string ScrambleKey = FileDataHandler.DefaultScrambleKey;
    /// <summary>The current saved state; replaced by each load and each new game.</summary>
    public GameData? gameData;
    /// <summary>Candidate participants, set by the scene; those that implement <see cref="IDataPersistence"/> take part.</summary>
    public List<DataAsset?> dataPersistenceSO = new();
    public List<IDataPersistence> dataPersistenceObjects = new();

    protected override void Awake()
    {
        if (Exists(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        DataHandler = new FileDataHandler(App.persistentDataPath, fileName, UseEncryption, UseCompression, ScrambleKey);
        dataPersistenceObjects = GetAllSaveAndLoadObjects(dataPersistenceSO);
        // The file is read and unpacked off the main thread, but creation waits for it: everything the scene
        // builds after this manager starts with the loaded state.
        GameData? loaded = DataHandler.LoadAsync().GetAwaiter().GetResult();
        if (loaded == null) NewGame().GetAwaiter().GetResult();
        else gameData = loaded;
        LoadParticipants();
    }

    /// <summary>Starts a fresh game from the participants' current values and saves it.</summary>
    public Task<bool> NewGame()
    {
        gameData = new GameData();
        SaveParticipants(gameData);
        return SaveGame();
    }

    /// <summary>Loads the file into <see cref="gameData"/> (a new game when there is none) and hands it to the participants.</summary>
    public async Task LoadGame()
    {
        if (DataHandler == null) return;
        GameData? loaded = await DataHandler.LoadAsync();
        if (loaded == null) await NewGame();
        else gameData = loaded;
        LoadParticipants();
    }

    /// <summary>Collects the participants' state and writes the file; the result tells whether it was written.</summary>
    public Task<bool> SaveGame()
    {
        if (DataHandler == null || gameData == null)
        {
            Log.Warning($"Save manager '{name}' has no game data to save yet.");
            return Task.FromResult(false);
        }
        SaveParticipants(gameData);
        return DataHandler.SaveAsync(gameData);
    }

    /// <summary>The entries that implement <see cref="IDataPersistence"/>, in list order; others and empty ones are skipped.</summary>
    public static List<IDataPersistence> GetAllSaveAndLoadObjects(List<DataAsset?> assets)
    {
        var result = new List<IDataPersistence>();
        foreach (var asset in assets)
            if (asset is IDataPersistence participant) result.Add(participant);
        return result;
    }

    private void LoadParticipants()
    {
        if (gameData == null) return;
        foreach (var participant in dataPersistenceObjects)
        {
            try { participant.LoadData(gameData); }
            catch (Exception e) { Log.Exception(e, $"Loading the saved state into {participant}"); }
        }
    }

    private void SaveParticipants(GameData data)
    {
        foreach (var participant in dataPersistenceObjects)
        {
            try { participant.SaveData(data); }
            catch (Exception e) { Log.Exception(e, $"Collecting the state of {participant} for the save"); }
        }
    }
}
