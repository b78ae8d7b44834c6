/*
 * Drives a DoSomethingOnInput component with a scripted G key and counts how often its event
 * fires, first enabled, then disabled.
 */
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Input;

[Collection(GameCollection.Name)]
public sealed class DoSomethingOnInputTests : IDisposable
{
    public DoSomethingOnInputTests() => FrameLoop.ResetAll();

    public void Dispose() => FrameLoop.ResetAll();

    [Fact]
    public void RaisesItsEventOnEachPerform_AndNothingWhileDisabled()
    {
        var go = new SceneObject("Prototype");
        // Inactive during setup, so the action and the listener are in place before the component
        // is first enabled.
        go.SetActive(false);
        var c = go.AddComponent<DoSomethingOnInput>();
        c.Input = new InputAction("Do", InputActionType.Button, "<Keyboard>/g");
        int n = 0;
        c.Something.AddListener(() => n++);
        go.SetActive(true);

        for (int i = 0; i < 2; i++)
        {
            ScriptedInput.Press(Key.G); RouterFixture.Tick();
            ScriptedInput.Release(Key.G); RouterFixture.Tick();
        }
        c.enabled = false;
        ScriptedInput.Press(Key.G); RouterFixture.Tick();
        // Two full presses were counted; the third came while disabled and added nothing.
        Assert.Equal(2, n);
        Assert.False(c.Input.enabled);
    }
}
