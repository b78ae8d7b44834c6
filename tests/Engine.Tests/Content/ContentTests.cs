/*
 * Exercises two ways of reusing content: ObjectPool, which hands out and takes back instances, and
 * AssetCatalog, which loads assets by key and counts their users. The pool tests count callbacks
 * and compare them with the idle and active totals. The catalogue tests register a factory or
 * template, request it through a handle, then finish the load with Tick or WaitForCompletion
 * before reading the result. Because the catalogue is static, it is emptied before and after each
 * test.
 */
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class ContentTests : FrameTest
{
    public ContentTests()
    {
        AssetCatalog.Clear();
    }

    public override void Dispose()
    {
        AssetCatalog.Clear();
        base.Dispose();
    }

    private sealed class Thing
    {
        public int Id;
        public override string ToString() => $"Thing {Id}";
    }

    [Theory]
    [InlineData(3, 2, 2, 1)]    // maximum 2: the third return is destroyed
    [InlineData(3, 10, 3, 0)]
    [InlineData(1, 1, 1, 0)]
    public void Pool_CallsEachCallbackAndHonoursTheMaximum(int taken, int max, int idleAfter, int destroyed)
    {
        int created = 0, gets = 0, releases = 0, destroys = 0;
        var pool = new ObjectPool<Thing>(() => new Thing { Id = ++created }, _ => gets++, _ => releases++, _ => destroys++,
            defaultCapacity: 1, maxSize: max);
        // ToList runs the lazy query once, here. All items are out at the same time, so the pool
        // has nothing idle to reuse and must create each one.
        var items = Enumerable.Range(0, taken).Select(_ => pool.Get()).ToList();
        Assert.Equal(taken, created);
        Assert.Equal(taken, pool.CountActive);
        foreach (var i in items) pool.Release(i);
        // The release callback also runs for a return that does not fit: with 3 taken and a
        // maximum of 2, there are 3 releases and 1 destroy.
        Assert.Equal((taken, taken, destroyed), (gets, releases, destroys));
        Assert.Equal(idleAfter, pool.CountInactive);

        var again = pool.Get();
        Assert.Equal(taken, created);           // reused, not made again
        Assert.Contains(again, items);
        pool.Clear();
        // With 3 taken and a maximum of 2, one was destroyed on return and two stayed idle. Get
        // took one of those, so Clear destroys one more: 1 + 2 - 1 = 2.
        Assert.Equal(destroyed + idleAfter - 1, destroys);   // the idle ones go on Clear
    }

    [Fact]
    public void Pool_DoubleReturn_IsAnError()
    {
        var pool = new ObjectPool<Thing>(() => new Thing());
        var t = pool.Get();
        pool.Release(t);
        var e = Assert.Throws<InvalidOperationException>(() => pool.Release(t));
        Assert.Contains("twice", e.Message, StringComparison.Ordinal);
        // The refused return must not be stored, or two later Get calls could receive the same
        // object.
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void Pool_ClearDestroysTheIdleOnes()
    {
        var destroyed = new List<Thing>();
        var pool = new ObjectPool<Thing>(() => new Thing(), actionOnDestroy: destroyed.Add);
        pool.Prewarm(3);
        // Takes one of the three prewarmed items, leaving two for Clear; an item in use stays with
        // its holder.
        var held = pool.Get();
        pool.Clear();
        Assert.Equal(2, destroyed.Count);
        Assert.DoesNotContain(held, destroyed);
    }

    [Fact]
    public void Load_ByKey_CompletesOnTheNextFrame_AndSharesOneAsset()
    {
        int loads = 0;
        AssetCatalog.Register("hat", () => { loads++; return new Thing { Id = 7 }; });
        var a = AssetCatalog.LoadAssetAsync<Thing>("hat");
        // The second request arrives while the first is still loading and must join it, not run
        // the factory again.
        var b = AssetCatalog.LoadAssetAsync<Thing>("hat");
        Assert.Equal(AssetStatus.Loading, a.Status);
        Tick();
        Assert.Equal(AssetStatus.Succeeded, a.Status);
        Assert.Same(a.Result, b.Result);
        Assert.Equal(1, loads);
        Assert.Equal(2, AssetCatalog.UsersOf("hat"));
        Assert.True(a.Task.IsCompletedSuccessfully);

        AssetCatalog.Release(a);
        AssetCatalog.Release(a);   // twice: no effect
        // Each handle gives up its own use only once, so the repeated release of a cannot take
        // away the use held by b.
        Assert.Equal(1, AssetCatalog.UsersOf("hat"));
        AssetCatalog.Release(b);
        Assert.Equal(0, AssetCatalog.UsersOf("hat"));
        var c = AssetCatalog.LoadAssetAsync<Thing>("hat");
        // Finishes the load on the spot, without a Tick.
        c.WaitForCompletion();
        Assert.Equal(2, loads);   // dropped at the last release, loaded again
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../../etc/passwd")]
    [InlineData("/tmp/x.json")]
    [InlineData("")]
    public void UnknownKeys_FailWithALogLine_AndNeverReachTheFileSystem(string key)
    {
        // Drops earlier messages so that only this load can satisfy the log check below.
        Log.ClearRecent();
        var h = AssetCatalog.LoadAssetAsync<Thing>(key);
        Assert.Null(h.WaitForCompletion());
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Contains(Log.Recent(), l => l.Contains("not in the catalogue", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_OfTheWrongType_Fails()
    {
        // The key is found and the factory runs, but it yields a string, so the failure comes from
        // the type check and the error names the requested type.
        AssetCatalog.Register("tex", () => "a string asset");
        var h = AssetCatalog.LoadAssetAsync<Thing>("tex");
        Assert.Null(h.WaitForCompletion());
        Assert.Contains("not a Thing", h.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void InstantiateByKey_BuildsTheTemplate_ReleaseInstanceDestroysIt()
    {
        AssetCatalog.RegisterTemplate("crate", new Template("Crate", r => r.CreateChild("Lid")));
        var h = AssetCatalog.InstantiateAsync("crate");
        Tick();
        var o = h.Result!;
        Assert.Equal("Crate", o.name);
        Assert.NotNull(o.transform.Find("Lid"));
        Assert.Equal(1, AssetCatalog.UsersOf("crate"));
        Assert.True(AssetCatalog.ReleaseInstance(o));
        // The instance is destroyed when the frame runs, not inside ReleaseInstance, so Exists is
        // checked after this.
        Tick();
        Assert.False(EngineObject.Exists(o));
        Assert.Equal(0, AssetCatalog.UsersOf("crate"));
    }
}
