/*
 * Tests a cache that shares loaded cosmetics and textures between users and counts them. Each test
 * registers its assets in the catalog under a random prefix, asks the cache for them, and runs
 * frames so the requests can finish. It then compares two counts: the cache's refCount per user
 * and the catalog's UsersOf, which shows whether the source asset is still held. The last tests
 * disable or destroy the cache with assets loaded or still loading.
 */
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Modules.Core.Shared.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class CosmeticDatabaseTests : FrameTest
{
    /// <summary>
    /// The synchronization context from before the test, put back in Dispose.
    /// </summary>
    private readonly SynchronizationContext? _previous;
    private readonly CosmeticDatabase _cache;
    private readonly string _p = "cdb" + Guid.NewGuid().ToString("N")[..8] + "_"; // keys of this test only

    public CosmeticDatabaseTests()
    {
        // Errors and the log checks read the recent lines, so lines from earlier tests must be
        // gone.
        Log.ClearRecent();
        _previous = MainLoop.Install(); // requests start on the main loop, as game code does
        _cache = new SceneObject("Cosmetic Database").AddComponent<CosmeticDatabase>();
    }

    /// <summary>
    /// The base cleanup runs first, while the main loop is still installed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        MainLoop.Uninstall(_previous);
    }

    /// <summary>
    /// Registered under the base type CosmeticSO, so one entry can be asked for as any kind of
    /// cosmetic.
    /// </summary>
    private ClothingSO Clothing(string name)
    {
        var c = DataAsset.CreateInstance<ClothingSO>(_p + name);
        AssetCatalog.Register<CosmeticSO>(c.name, c);
        return c;
    }

    /// <summary>
    /// The catalog gets a factory, so the texture is created on load. The fill gives the copy test
    /// a known colour to look for.
    /// </summary>
    private string Texture(string name, int size, bool mips)
    {
        string key = _p + name;
        AssetCatalog.Register<Texture2D>(key, () =>
        {
            var t = new Texture2D(size, size, mips) { name = key };
            t.Pixels.Fill(new Color32(10, 20, 30, 255));
            return t;
        });
        return key;
    }

    /// <summary>The result of a request that must have finished by now.</summary>
    private static T? Done<T>(Task<T?> request) where T : class
    {
        // Checked before Result is read, because Result on an unfinished task would block the
        // thread that has to run the frames.
        Assert.True(request.IsCompletedSuccessfully, $"the request is {request.Status}");
        return request.Result;
    }

    private static string[] Errors() => Log.Recent().Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Both requests start before any frame runs, so the second joins a load already under way. The
    /// cache counts 2 users while the catalog counts 1, and the catalog's count falls to 0 only
    /// with the second unload.
    /// </summary>
    [Fact]
    public void TwoUsersOfOneCosmetic_ShareOneLoad_AndItIsUnloadedOnlyAfterBothLetGo()
    {
        Assert.Same(_cache, CosmeticDatabase.Instance);
        var tee = Clothing("Top_Tee");
        var first = _cache.GetCosmetic<ClothingSO>(tee.name);
        var second = _cache.GetCosmetic<CosmeticSO>(tee.name);
        Tick(3);

        Assert.Same(tee, Done(first));
        Assert.Same(tee, Done(second));
        Assert.Equal(2, _cache.cosmeticCache[tee.name].refCount);
        Assert.Equal(1, AssetCatalog.UsersOf(tee.name)); // one load for both

        _cache.UnloadCosmetic(tee.name);
        Assert.True(_cache.cosmeticCache.ContainsKey(tee.name));
        Assert.Equal(1, AssetCatalog.UsersOf(tee.name));
        _cache.UnloadCosmetic(tee.name);
        Assert.False(_cache.cosmeticCache.ContainsKey(tee.name));
        Assert.Equal(0, AssetCatalog.UsersOf(tee.name));

        _cache.UnloadCosmetic(tee.name); // nothing left: nothing happens
        _cache.UnloadCosmetic("");
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The refused caller gets null and the count stays 1, so it has nothing to give back.
    /// </summary>
    [Fact]
    public void ACachedCosmeticAskedAsAnotherKind_IsRefused_WithoutChangingItsCount()
    {
        var tee = Clothing("Top_Tee");
        _ = _cache.GetCosmetic<ClothingSO>(tee.name);
        Tick(3);
        var wrong = _cache.GetCosmetic<AccessorySO>(tee.name);
        Tick(1);
        Assert.Null(Done(wrong));
        Assert.Contains($"[Error] Asset {tee.name} is not of type AccessorySO", Log.Recent());
        Assert.Equal(1, _cache.cosmeticCache[tee.name].refCount);
    }

    /// <summary>
    /// Three ways to fail: a key that is not registered, a factory that throws, and a key
    /// registered as a texture and not as a cosmetic.
    /// </summary>
    public static TheoryData<string> FailingNames => new() { "unknown", "throws", "texture" };

    [Theory]
    [MemberData(nameof(FailingNames))]
    public void AFailedLoad_AnswersEveryWaiterWithNothing_AndTheNextRequestTriesAgain(string how)
    {
        string key = _p + how;
        bool fixedNow = false;
        if (how == "throws") AssetCatalog.Register<CosmeticSO>(key, () => fixedNow ? DataAsset.CreateInstance<ClothingSO>(key) : throw new IOException("disk gone"));
        if (how == "texture") AssetCatalog.Register<Texture2D>(key, () => new Texture2D(4, 4));
        var a = _cache.GetCosmetic<ClothingSO>(key);
        var b = _cache.GetCosmetic<ClothingSO>(key);
        Tick(3);

                Assert.Null(Done(a));
        Assert.Null(Done(b));
        Assert.Single(Log.Recent(), $"[Error] Cosmetic {key} failed to load.");
        // The failed entry is removed, which is what lets a later request load afresh.
        Assert.Empty(_cache.cosmeticCache);

        // Only the throwing factory can be made to work, by flipping the flag it reads.
        if (how != "throws") return;
        fixedNow = true;
        var again = _cache.GetCosmetic<ClothingSO>(key);
        Tick(3);
        Assert.NotNull(Done(again));
    }

    /// <summary>
    /// The flag passed in must come back as the copy's isLinear, and the copy has mipmaps only if
    /// the source had them.
    /// </summary>
    [Theory]
    [InlineData(true, 32, true)]
    [InlineData(false, 32, false)]
    public void ATexture_IsAPrivateCopy_AndItsSourceIsLetGoAtOnce(bool isNonLinear, int size, bool mips)
    {
        string key = Texture("T_Top_Tee_Col", size, mips);
        var first = _cache.GetTextureAsync(key, isNonLinear);
        var second = _cache.GetTextureAsync(key, isNonLinear);
        Tick(3);

        var copy = Done(first)!;
        Assert.Same(copy, Done(second));
        Assert.Equal(key, copy.name);
        Assert.Equal(isNonLinear, copy.isLinear);
        Assert.Equal(mips, copy.mipmapCount > 1);
        Assert.Equal((size, size), (copy.width, copy.height));
        // The last pixel, index 1023 for a size of 32, shows that the copy was filled to its end.
        Assert.Equal(new Color32(10, 20, 30, 255), copy.Pixels[size * size - 1]);
        Assert.Equal(0, AssetCatalog.UsersOf(key)); // only the copy stays in memory
        var source = AssetCatalog.LoadAssetAsync<Texture2D>(key).WaitForCompletion()!;
        Assert.NotSame(source, copy);

        // Two requests were made, so the copy outlives the first unload and is destroyed by the
        // second.
        _cache.UnloadTexture(key);
        Assert.True(EngineObject.Exists(copy));
        _cache.UnloadTexture(key);
        Assert.False(EngineObject.Exists(copy));
        Assert.Empty(_cache.textureCache);
    }

    [Fact]
    public void UnknownTexture_GivesItsLine_AndNothing()
    {
        var t = _cache.GetTextureAsync(_p + "../../etc/passwd", false);
        Tick(3);
        Assert.Null(Done(t));
        Assert.Contains($"[Error] Texture {_p}../../etc/passwd failed to load.", Log.Recent());
    }

    /// <summary>
    /// The cosmetic has two users, yet one disable frees it. The finished texture task still refers
    /// to its copy, but that object has been destroyed.
    /// </summary>
    [Fact]
    public void DisablingTheCache_LetsEverythingGo_WhateverTheCounts_AndHoldersSeeTheirCopiesGone()
    {
        var tee = Clothing("Top_Tee");
        string key = Texture("T_Splat_A", 8, false);
        _ = _cache.GetCosmetic<ClothingSO>(tee.name);
        _ = _cache.GetCosmetic<ClothingSO>(tee.name);
        var tex = _cache.GetTextureAsync(key, false);
        Tick(3);
        Assert.Equal(1, AssetCatalog.UsersOf(tee.name));

        _cache.enabled = false;

        Assert.Empty(_cache.cosmeticCache);
        Assert.Empty(_cache.textureCache);
        Assert.Equal(0, AssetCatalog.UsersOf(tee.name));
        Assert.False(EngineObject.Exists(Done(tex)));
    }

    [Fact]
    public void LoadsInFlightWhenTheCacheIsDisabled_AreLetGoAsTheyComplete()
    {
        var tee = Clothing("Top_Tee");
        string key = Texture("T_Splat_B", 8, false);
        var cosmetic = _cache.GetCosmetic<ClothingSO>(tee.name);
        var waiter = _cache.GetCosmetic<ClothingSO>(tee.name);
        var tex = _cache.GetTextureAsync(key, false);
        // No frame has run yet, so all three requests are still open. They finish with null, and
        // what they loaded is released.
        _cache.enabled = false;
        Tick(3);

        Assert.Null(Done(cosmetic));
        Assert.Null(Done(waiter));
        Assert.Null(Done(tex));
        Assert.Equal(0, AssetCatalog.UsersOf(tee.name));
        Assert.Equal(0, AssetCatalog.UsersOf(key));
    }

    /// <summary>
    /// Unlike disabling, which answers open requests with null, destroying the object cancels them;
    /// the asset is released either way.
    /// </summary>
    [Fact]
    public void DestroyingTheCache_EndsItsLoadsWithACancellation()
    {
        var tee = Clothing("Top_Tee");
        var load = _cache.GetCosmetic<ClothingSO>(tee.name);
        EngineObject.DestroyImmediate(_cache.gameObject); // while the load is still in flight
        Tick(3);
        Assert.True(load.IsCanceled, $"the load is {load.Status}");
        Assert.Equal(0, AssetCatalog.UsersOf(tee.name));
    }
}
