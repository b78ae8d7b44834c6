/*
 * Checks that BoundEvent calls listeners in the order added, accepts the same one twice and
 * removes one registration per call.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class BoundEventTests
{
    [Fact]
    public void Invoke_RunsListenersInOrder_RemoveTakesTheLastEqualOne()
    {
        var e = new BoundEvent<int>();
        e.Invoke(0); // no listener: nothing
        var calls = new List<string>();
        void A(int v) => calls.Add($"A{v}");
        void B(int v) => calls.Add($"B{v}");
        e.AddListener(A);
        e.AddListener(B);
        e.AddListener(A);
        // From A, B, A this leaves A, B; removing the first A would record B1 before A1.
        e.RemoveListener(A);
        e.Invoke(1);
        Assert.Equal(new[] { "A1", "B1" }, calls);
        Assert.Equal(2, e.ListenerCount);
        e.RemoveAllListeners();
        e.Invoke(2);
        Assert.Equal(2, calls.Count);
    }
}
