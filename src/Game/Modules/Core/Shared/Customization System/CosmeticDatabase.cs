using Brenvik.Core.Global.SerializableTypes;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Core.Shared.CustomizationSystem;

/// <summary>
/// The scene's cache of cosmetics and texture copies, loaded by asset name from the asset catalogue (names are
/// looked up there only, never turned into paths). Counts the users of each entry; a request for a name that is
/// loading waits for that load; textures are kept as private copies and their sources released at once.
/// Disabling the cache lets everything go; destroying it cancels the loads in progress.
/// </summary>
public sealed class CosmeticDatabase : Component
{
    /// <summary>The cache of the current scene; the last one created wins.</summary>
    public static CosmeticDatabase? Instance;

    static CosmeticDatabase() => FrameLoop.Resetting += () => Instance = null;

    public SerializableDictionary<string, CosmeticCacheEntry> cosmeticCache = new();
    public SerializableDictionary<string, TextureCacheEntry> textureCache = new();

    public sealed class CosmeticCacheEntry
    {
        public CosmeticSO? cosmetic;
        public int refCount;
        public bool isLoading;
        public AssetHandle<CosmeticSO>? handle;

        public CosmeticCacheEntry(CosmeticSO? _cosmetic, int count)
        {
            cosmetic = _cosmetic;
            refCount = count;
        }
    }

    public sealed class TextureCacheEntry
    {
        public Texture2D? Texture;
        public int refCount;
        public bool isLoading;

        public TextureCacheEntry(Texture2D? texture, int count)
        {
            Texture = texture;
            refCount = count;
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDisable()
    {
        UnloadAllTextures();
        UnloadAllCosmetics();
    }

    /// <summary>The cosmetic named <paramref name="id"/> as a <typeparamref name="T"/>, or nothing; each success is one use to give back.</summary>
    public async Task<T?> GetCosmetic<T>(string id) where T : CosmeticSO
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (cosmeticCache.TryGetValue(id, out var cached))
        {
            while (cached.isLoading) await GameTask.NextFrame(destroyCancellationToken);
            if (cached.cosmetic == null || !ReferenceEquals(Find(cosmeticCache, id), cached)) return null; // its load failed or was let go
            if (cached.cosmetic is T typed)
            {
                cached.refCount++;
                return typed;
            }
            Log.Error("Asset " + id + " is not of type " + typeof(T).Name);
            return null;
        }

        var entry = new CosmeticCacheEntry(null, 0) { isLoading = true };
        cosmeticCache.Add(id, entry);
        var handle = AssetCatalog.LoadAssetAsync<CosmeticSO>(id);
        CosmeticSO? loaded;
        try
        {
            loaded = await handle.Task.WaitAsync(destroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            AssetCatalog.Release(handle);
            Forget(cosmeticCache, id, entry);
            entry.isLoading = false;
            throw;
        }

        if (!ReferenceEquals(Find(cosmeticCache, id), entry))
        {
            // The cache let everything go while this was loading.
            AssetCatalog.Release(handle);
            entry.isLoading = false;
            return null;
        }
        if (loaded is not T asset)
        {
            Log.Error("Cosmetic " + id + " failed to load.");
            AssetCatalog.Release(handle);
            Forget(cosmeticCache, id, entry);
            entry.isLoading = false;
            return null;
        }
        entry.cosmetic = asset;
        entry.refCount = 1;
        entry.handle = handle;
        entry.isLoading = false;
        return asset;
    }

    /// <summary>Gives one use of a cosmetic back; the last one releases it.</summary>
    public void UnloadCosmetic(string id)
    {
        if (string.IsNullOrEmpty(id) || !cosmeticCache.TryGetValue(id, out var entry) || entry.isLoading) return;
        if (--entry.refCount >= 1) return;
        if (entry.cosmetic != null && entry.handle is { IsValid: true }) AssetCatalog.Release(entry.handle);
        cosmeticCache.Remove(id);
    }

    /// <summary>
    /// A private copy of the texture named <paramref name="id"/> (linear exactly when <paramref name="isNonLinear"/>),
    /// or nothing; each success is one use to give back.
    /// </summary>
    public async Task<Texture2D?> GetTextureAsync(string id, bool isNonLinear)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (textureCache.TryGetValue(id, out var cached))
        {
            while (cached.isLoading) await GameTask.NextFrame(destroyCancellationToken);
            if (cached.Texture == null || !ReferenceEquals(Find(textureCache, id), cached)) return null;
            cached.refCount++;
            return cached.Texture;
        }

        var entry = new TextureCacheEntry(null, 0) { isLoading = true };
        textureCache.Add(id, entry);
        var handle = AssetCatalog.LoadAssetAsync<Texture2D>(id);
        Texture2D? copy = null;
        try
        {
            var source = await handle.Task.WaitAsync(destroyCancellationToken);
            if (source == null)
            {
                Log.Error("Texture " + id + " failed to load.");
                Forget(textureCache, id, entry);
                entry.isLoading = false;
                return null;
            }
            copy = new Texture2D(source.width, source.height, source.mipmapCount > 1, isNonLinear);
            await GameTask.NextFrame(destroyCancellationToken);
            source.Pixels.CopyTo(copy.Pixels);
            copy.Apply();
            copy.name = source.name;
        }
        catch (OperationCanceledException)
        {
            if (copy != null) DestroyImmediate(copy);
            Forget(textureCache, id, entry);
            entry.isLoading = false;
            throw;
        }
        finally
        {
            AssetCatalog.Release(handle);
        }

        entry.isLoading = false;
        if (!ReferenceEquals(Find(textureCache, id), entry))
        {
            DestroyImmediate(copy);
            return null;
        }
        entry.Texture = copy;
        entry.refCount = 1;
        return copy;
    }

    /// <summary>Gives one use of a texture back; the last one destroys the copy.</summary>
    public void UnloadTexture(string id)
    {
        if (string.IsNullOrEmpty(id) || !textureCache.TryGetValue(id, out var entry) || entry.isLoading) return;
        if (--entry.refCount >= 1) return;
        if (entry.Texture != null) DestroyImmediate(entry.Texture);
        textureCache.Remove(id);
    }

    /// <summary>Destroys every texture copy, whatever its count, and empties the texture cache.</summary>
    public void UnloadAllTextures()
    {
        foreach (var pair in textureCache)
            if (pair.Value.Texture != null) DestroyImmediate(pair.Value.Texture);
        textureCache.Clear();
    }

    /// <summary>Releases every cosmetic, whatever its count, and empties the cosmetic cache.</summary>
    public void UnloadAllCosmetics()
    {
        foreach (var pair in cosmeticCache)
            if (pair.Value.cosmetic != null && pair.Value.handle is { IsValid: true }) AssetCatalog.Release(pair.Value.handle);
        cosmeticCache.Clear();
    }

    private static TEntry? Find<TEntry>(SerializableDictionary<string, TEntry> cache, string id) where TEntry : class
        => cache.TryGetValue(id, out var e) ? e : null;

    private static void Forget<TEntry>(SerializableDictionary<string, TEntry> cache, string id, TEntry entry) where TEntry : class
    {
        if (ReferenceEquals(Find(cache, id), entry)) cache.Remove(id);
    }
}
