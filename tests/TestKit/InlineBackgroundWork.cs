using Engine.Async;

namespace TestKit;

/// <summary>
/// While it lives, work the game hands to the thread pool (and single jobs) runs at once on the calling thread, so
/// a bake or a background load lands in the frame it starts, however busy the machine is. For a test whose frames
/// must not depend on how fast that work finishes; hand it to <see cref="FrameTest.Owned"/> before loading a scene.
/// </summary>
public sealed class InlineBackgroundWork : IDisposable
{
    private readonly bool _before;

    public InlineBackgroundWork()
    {
        _before = GameTask.RunsInline;
        GameTask.RunsInline = true;
    }

    public void Dispose() => GameTask.RunsInline = _before;
}
