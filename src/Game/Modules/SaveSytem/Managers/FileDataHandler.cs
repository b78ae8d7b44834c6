using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brenvik.Core.Global.SerializableTypes;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;

namespace Brenvik.SaveSystem;

/// <summary>
/// Turns <see cref="GameData"/> into the slot's save file and back: indented JSON, UTF-8, then a repeating-key
/// XOR scramble and a gzip container, each switchable. Writes go through a temporary file renamed over the old
/// one, one after another in request order. A file that cannot be read is kept beside the slot under a new name.
/// Compression and file access run off the main thread; nothing here touches scene state after an await.
/// </summary>
public sealed class FileDataHandler
{
    /// <summary>The scrambling key used when the save manager sets no other: 11 printable ASCII characters.</summary>
    public const string DefaultScrambleKey = "Brv-k7Qx2Lm";

    /// <summary>The settings-store key holding the save slot number (read only, default 0).</summary>
    public const string SaveSlotKey = "CURRENT_SAVE_SLOT";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new ColorJsonConverter() },
    };

    private readonly string dataDirPath;
    private readonly string dataFileName;
    private readonly bool useEncryption;
    private readonly bool useCompression;
    private readonly byte[] _key;

    // The last write of the run in flight, whichever handler asked for it; each write waits for it, so the file
    // always ends with the newest request, and a load waits for it, so it reads what the saves before it wrote:
    // also after the save manager was made anew (a restart of the world), whose first load would otherwise read
    // the file from before a write still on its way and save that older state over it.
    private static Task _lastWrite = Task.CompletedTask;
    private static readonly object _writeOrder = new();
    // Writes are numbered in request order from 1. The newest one that reached the disk: the file holds the data
    // as that write was given it, and so all that had changed before it was asked for.
    private static long _writesAsked, _lastWriteOnDisk;
    // A damaged file that could not be moved aside is never written over during this run.
    private string? _protectedPath;

    public FileDataHandler(string dataDirPath, string dataFileName, bool useEncryption, bool useCompression)
        : this(dataDirPath, dataFileName, useEncryption, useCompression, DefaultScrambleKey) { }

    public FileDataHandler(string dataDirPath, string dataFileName, bool useEncryption, bool useCompression, string scrambleKey)
    {
        this.dataDirPath = dataDirPath;
        this.dataFileName = dataFileName;
        this.useEncryption = useEncryption;
        this.useCompression = useCompression;
        if (!IsValidKey(scrambleKey))
        {
            Log.Error($"The save scrambling key must be 11 printable ASCII characters; using the default key instead.");
            scrambleKey = DefaultScrambleKey;
        }
        _key = Encoding.ASCII.GetBytes(scrambleKey);
    }

    private static bool IsValidKey(string? key)
    {
        if (key == null || key.Length != 11) return false;
        foreach (char ch in key) if (ch < 0x20 || ch > 0x7E) return false;
        return true;
    }

    /// <summary>Reads the slot's file; nothing when it is missing or cannot be read (logged, and the file kept aside).</summary>
    public async Task<GameData?> LoadAsync()
    {
        // A load after a save reads what that save wrote.
        Task pending;
        lock (_writeOrder) pending = _lastWrite;
        await pending.ConfigureAwait(false);
        string path = GetFullGameDataPath();
        if (!File.Exists(path))
        {
            Log.Warning("Save file not found at " + path);
            return null;
        }
        byte[] original;
        GameData data;
        List<string> repairs;
        try
        {
            original = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            byte[] bytes = original;
            if (useCompression) bytes = await DecompressAsync(bytes).ConfigureAwait(false);
            if (useEncryption) bytes = EncryptDecrypt(bytes);
            string json = StrictUtf8.GetString(bytes);
            using var file = JsonDocument.Parse(json);
            if (!SaveFileRepairs.HoldsGameData(file.RootElement)) throw new InvalidDataException("the file holds none of the game's data");
            data = file.RootElement.Deserialize<GameData>(JsonOptions) ?? throw new InvalidDataException("the file holds no game data");
            CheckLoaded(data);
            SaveFileRepairs.DropNonFinite(data);
            repairs = SaveFileRepairs.Compare(file.RootElement, JsonSerializer.SerializeToElement(data, JsonOptions));
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Error loading data from file {0}: {1}", path, e.Message));
            KeepAside(path);
            return null;
        }
        if (repairs.Count > 0) KeepOriginalOfRepair(path, original, repairs);
        return data;
    }

    /// <summary>
    /// A save that loaded only after repairs: each repair is logged by name, and the file as it was read is kept
    /// beside the slot before anything can be written over it. When it cannot be kept, the slot is not overwritten
    /// this run.
    /// </summary>
    private void KeepOriginalOfRepair(string path, byte[] original, List<string> repairs)
    {
        foreach (var repair in repairs) Log.Warning($"Save file {path}: {repair}.");
        try
        {
            // Until the repaired state is saved, each start repairs the same file again: it is kept only once.
            string? kept = FindKept(path, original);
            if (kept != null)
            {
                Log.Warning($"Save file {path} was repaired on loading ({repairs.Count} {(repairs.Count == 1 ? "repair" : "repairs")}); the file as it was is already kept as {kept}.");
                return;
            }
            string stamp = SaveFileRepairs.Stamp();
            string aside = $"{path}.before-repair-{stamp}";
            for (int n = 2; File.Exists(aside); n++) aside = $"{path}.before-repair-{stamp}-{n}";
            DurableFile.CreateNew(aside, original);
            Log.Warning($"Save file {path} was repaired on loading ({repairs.Count} {(repairs.Count == 1 ? "repair" : "repairs")}); the file as it was is kept as {aside}.");
        }
        catch (Exception e)
        {
            _protectedPath = path;
            Log.Error($"Save file {path} was repaired on loading but could not be kept as it was ({e.Message}); it will not be overwritten.");
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> as it is at the moment of the call. The task's result tells whether the
    /// file was written; a failure is logged and leaves the previous file intact.
    /// </summary>
    public Task<bool> SaveAsync(GameData data)
    {
        string path = GetFullGameDataPath();
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(JsonSerializer.Serialize(data, JsonOptions));
            if (useEncryption) bytes = EncryptDecrypt(bytes);
        }
        catch (Exception e)
        {
            LogSaveError(path, e);
            return Task.FromResult(false);
        }
        lock (_writeOrder)
        {
            var write = WriteAfterAsync(_lastWrite, path, bytes, ++_writesAsked);
            _lastWrite = write;
            return write;
        }
    }

    /// <summary>The number the next write asked for will have; a write asked for later has a higher one.</summary>
    public static long NextWriteNumber
    {
        get { lock (_writeOrder) return _writesAsked + 1; }
    }

    /// <summary>
    /// The number of the newest write that reached the disk (0 before any has): what changed before that write was
    /// asked for is in the file. Set before the write's task ends, so whoever saw it end sees the number too.
    /// </summary>
    public static long LastWriteOnDisk => Interlocked.Read(ref _lastWriteOnDisk);

    /// <summary>
    /// Blocks until every write asked for so far has reached the disk or failed, at most <paramref name="timeout"/>;
    /// tells whether they all had. For the end of the run, when no frame will follow.
    /// </summary>
    public static bool WaitForWrites(TimeSpan timeout)
    {
        Task pending;
        lock (_writeOrder) pending = _lastWrite;
        return pending.Wait(timeout);
    }

    private async Task<bool> WriteAfterAsync(Task previous, string path, byte[] bytes, long number)
    {
        await previous.ConfigureAwait(false);
        var lag = Engine.Async.GameTask.NextBackgroundLag();
        if (lag > TimeSpan.Zero) await Task.Delay(lag).ConfigureAwait(false);
        string temp = path + ".tmp";
        try
        {
            if (path == _protectedPath) throw new IOException("the unreadable save file there could not be moved aside, so it is not overwritten");
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (useCompression) bytes = await CompressAsync(bytes).ConfigureAwait(false);
            var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous);
            await using (stream.ConfigureAwait(false))
            {
                await stream.WriteAsync(bytes).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            DurableFile.FlushFolderOf(path);
            // Writes run one after another, so the numbers on the disk only rise.
            Interlocked.Exchange(ref _lastWriteOnDisk, number);
            return true;
        }
        catch (Exception e)
        {
            LogSaveError(path, e);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Deletes the slot's file when it exists; a failure is logged and passed on.</summary>
    public void DeleteSave()
    {
        string path = GetFullGameDataPath();
        if (!File.Exists(path)) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error("Error occured While tring to delete data to file : " + path + "\n" + e.Message);
            throw;
        }
    }

    /// <summary>The path of the current slot's file, worked out anew from the settings store each time.</summary>
    internal string GetFullGameDataPath()
    {
        int slot = PlayerPrefs.GetInt(SaveSlotKey, 0);
        string name = string.Format(CultureInfo.InvariantCulture, "{0}_slot_{1}{2}",
            Path.GetFileNameWithoutExtension(dataFileName), slot, Path.GetExtension(dataFileName));
        return Path.Combine(dataDirPath, name);
    }

    /// <summary>XOR with the key repeated over the data; its own inverse. Returns a new array.</summary>
    internal byte[] EncryptDecrypt(byte[] data)
    {
        var result = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ _key[i % _key.Length]);
        return result;
    }

    private static Task<byte[]> CompressAsync(byte[] bytes) => OffTheMainThread(() =>
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
        return output.ToArray();
    });

    private static Task<byte[]> DecompressAsync(byte[] bytes) => OffTheMainThread(() =>
    {
        using var input = new MemoryStream(bytes);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    });

    // On a worker, except in a run whose background work lands at once (a picture run): there the saved look is
    // read in the same frame every time.
    private static Task<byte[]> OffTheMainThread(Func<byte[]> work)
    {
        if (!Engine.Async.GameTask.RunsInline) return Task.Run(Engine.Async.GameTask.Lagged(work));
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<byte[]>(e); }
    }

    /// <summary>Fills collections a file lacks and refuses dictionaries whose key and value lists differ in length.</summary>
    private static void CheckLoaded(GameData data)
    {
        data.CustomizedCharacterValues ??= new();
        data.CustomizedCosmeticValues ??= new();
        data.CurrentOutfitColorData ??= new();
        data.CurrentTextureSplatColors ??= new();
        data.CosmeticItemsState ??= new();

        CheckInStep(data.CustomizedCharacterValues, nameof(GameData.CustomizedCharacterValues));
        CheckInStep(data.CustomizedCosmeticValues, nameof(GameData.CustomizedCosmeticValues));
        CheckInStep(data.CosmeticItemsState, nameof(GameData.CosmeticItemsState));
        var colours = data.CurrentOutfitColorData;
        for (int i = 0; i < colours.Count; i++)
        {
            // A slot stored as null reads back as no colours.
            colours[i] ??= new SerializableDictionary<string, Color>();
            CheckInStep(colours[i], $"{nameof(GameData.CurrentOutfitColorData)}[{i}]");
        }
    }

    private static void CheckInStep<TKey, TValue>(SerializableDictionary<TKey, TValue> map, string member)
    {
        if (map.Keys.Count != map.Values.Count)
            throw new InvalidDataException($"{member} has {map.Keys.Count} keys but {map.Values.Count} values");
    }

    private void KeepAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string aside = $"{path}.unreadable-{stamp}";
            for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
            File.Move(path, aside);
            DurableFile.FlushFolderOf(path);
            Log.Warning($"The unreadable save file was kept as {aside}.");
        }
        catch (Exception e)
        {
            _protectedPath = path;
            Log.Error($"Could not move the unreadable save file {path} aside ({e.Message}); it will not be overwritten.");
        }
    }

    private static string? FindKept(string path, byte[] original)
    {
        string? folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return null;
        foreach (var file in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".before-repair-*"))
            if (new FileInfo(file).Length == original.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(original)) return file;
        return null;
    }

    private static void LogSaveError(string path, Exception e)
        => Log.Error(string.Format(CultureInfo.InvariantCulture, "Error saving data to file {0}: {1}", path, e.Message));

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
