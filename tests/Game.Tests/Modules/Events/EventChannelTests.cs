/*
 * Tests the int and void event channels, and the listener components that pass a channel's raises
 * on to handlers. The mode table builds a listener with MakeListener, then changes it and raises
 * once per step, so the numbers heard show when it was subscribed. The other two tests subscribe
 * delegates straight to a channel or switch a void listener on and off. Frames are stepped through
 * FrameTest.
 */
using Brenvik.Events;
using Brenvik.Events.DataAssets;
using Engine.Core;

namespace Game.Tests.Modules.Events;

[Collection(GameCollection.Name)]
public sealed class EventChannelTests : FrameTest
{
    private static (IntEventListener listener, List<int> heard) MakeListener(IntEventChannelSO channel, ListeningMode mode)
    {
        var heard = new List<int>();
        IntEventListener listener;
        // Channel, mode and handler are set inside the construction scope, so they are in place
        // when the listener first enables. The "d" case in OnEnableDestroy mode depends on this:
        // it hears raise 1 without ever being enabled again.
        using (Lifecycle.BeginConstruction())
        {
            listener = new SceneObject("listener").AddComponent<IntEventListener>();
            listener._channel = channel;
            listener._listeningMode = mode;
            listener.OnEventRaised.AddListener(heard.Add);
        }
        return (listener, heard);
    }

    // Each step: 'd' disable, 'e' enable, 'x' destroy (carried out at the end of a frame), then one raise.
    [Theory]
    [InlineData(ListeningMode.OnEnableDisable, "e", new[] { 1 })]
    [InlineData(ListeningMode.OnEnableDisable, "de", new[] { 2 })]
    [InlineData(ListeningMode.OnEnableDisable, "d", new int[0])]
    [InlineData(ListeningMode.OnEnableDisable, "dx", new int[0])]
    [InlineData(ListeningMode.OnEnableDestroy, "d", new[] { 1 })]
    [InlineData(ListeningMode.OnEnableDestroy, "de", new[] { 1, 2 })]
    [InlineData(ListeningMode.OnEnableDestroy, "dex", new[] { 1, 2 })]
    [InlineData(ListeningMode.OnEnableDestroy, "x", new int[0])]
    public void Listener_HearsRaisesAsItsModeSays(ListeningMode mode, string steps, int[] expected)
    {
        var channel = DataAsset.CreateInstance<IntEventChannelSO>("tutorial");
        var (listener, heard) = MakeListener(channel, mode);
        // Numbers the raises, so the list shows which were heard and not just how many. With "de"
        // in OnEnableDisable mode, raise 1 comes while the listener is off and raise 2 after it is
        // back on, giving { 2 }.
        int value = 0;
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'd': listener.enabled = false; break;
                case 'e': listener.enabled = true; listener.StartListening(); break; // a second start is ignored
                case 'x': EngineObject.Destroy(listener.gameObject); Tick(); break;
            }
            channel.RaiseEvent(++value);
        }
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Raise_CallsListenersInOrder_AndChangesDuringARaiseCountFromTheNext()
    {
        var channel = DataAsset.CreateInstance<VoidEventChannelSO>("finish");
        channel.RaiseEvent(); // nobody listens: nothing happens
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Second() => calls.Add("second");
        // Changes the subscriptions while the channel is raising. The raise in progress still
        // calls Second, just removed, and does not call Late, just added.
        void First()
        {
            calls.Add("first");
            channel.OnEventRaised -= Second;
            channel.OnEventRaised += Late;
        }
        channel.OnEventRaised += First;
        channel.OnEventRaised += Second;

        channel.RaiseEvent();
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        // First has to go before the next raise, or it would run again and add Late a second time.
        // Second already left during the first raise, so only Late remains.
        channel.OnEventRaised -= First;
        channel.RaiseEvent();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void VoidListener_RespondsOnlyWhileEnabled()
    {
        var channel = DataAsset.CreateInstance<VoidEventChannelSO>("init");
        var listener = new SceneObject("ui").AddComponent<VoidEventListener>();
        Assert.False(listener._isListening); // no channel yet: logged, nothing subscribed
        int heard = 0;
        listener.OnEventRaised.AddListener(() => heard++);
        listener._channel = channel;
        // The listener found no channel when it was added, and assigning the field does not
        // subscribe it. Switching it off and on makes it enable again, this time with a channel.
        listener.enabled = false;
        listener.enabled = true;
        channel.RaiseEvent();
        // Deactivating the object must silence the listener as well, although its own enabled flag
        // is not touched: the count stays at 1 after the second raise.
        listener.gameObject.SetActive(false);
        channel.RaiseEvent();
        Assert.Equal(1, heard);
    }
}
