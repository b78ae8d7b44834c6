/*
 * Checks interactive rebinding, where an operation waits for the next acceptable control and
 * writes it as an override on one binding, or ends unchanged when a cancel control is pressed.
 * Rebind configures and starts the operation and hands out a log that its complete and cancel
 * callbacks fill. The tests then queue input, Tick so the operation can see it, and compare the
 * log and the binding's paths.
 */
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class RebindingTests : FrameTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so an override written by one test
    /// is not seen by another.
    /// </summary>
    private readonly InputActionAsset _asset = InputActionAsset.FromJson(ActionTests.AssetJson);

    private RebindingOperation Rebind(string action, int index, out List<string> log, params string[] accepted)
    {
        var a = _asset.FindAction(action)!;
        // A lambda cannot capture an out parameter, so the callbacks write to this local, which is
        // the same list that log refers to.
        var calls = new List<string>();
        log = calls;
        // The cancel control depends on the first accepted path: start for a gamepad rebind,
        // escape otherwise. Both are also excluded, so neither can end up as the chosen binding.
        var op = a.PerformInteractiveRebinding(index)
            .WithControlsExcluding("<Mouse>/position")
            .WithControlsExcluding("<Keyboard>/escape")
            .WithControlsExcluding("<Gamepad>/start")
            .WithControlsExcluding("<Gamepad>/leftstick/*")
            .WithControlsExcluding("<Keyboard>/anyKey")
            .WithCancelingThrough(accepted.Length > 0 && accepted[0] == "<Gamepad>" ? "<Gamepad>/start" : "<Keyboard>/escape")
            .OnComplete(o => calls.Add("complete " + o.selectedControl!.layoutPath))
            .OnCancel(_ => calls.Add("cancel"));
        // Several paths act as alternatives: with "<Keyboard>" and "<Mouse>" a control of either
        // device is accepted.
        foreach (var p in accepted) op.WithControlsHavingToMatchPath(p);
        return op.Start();
    }

    [Theory]
    [InlineData("press F", "<Keyboard>/f")]
    [InlineData("press mouse right", "<Mouse>/rightButton")]
    [InlineData("move mouse then press G", "<Keyboard>/g")]
    [InlineData("press pad north then H", "<Keyboard>/h")]
    public void KeyboardBinding_TakesTheNextKeyOrMouseButton(string input, string expected)
    {
        using var op = Rebind("Jump", 0, out var log, "<Keyboard>", "<Mouse>");
        var pad = ScriptedInput.AddGamepad("Pad");
        switch (input)
        {
            case "press F": ScriptedInput.Press(Key.F); break;
            case "press mouse right": ScriptedInput.Press(MouseButton.Right); break;
            case "move mouse then press G":
                // The excluded movement gets a frame of its own, so the operation has to pass over
                // it and still be listening when G arrives.
                ScriptedInput.MoveMouse(new System.Numerics.Vector2(40, 3)); Tick();
                ScriptedInput.Press(Key.G); break;
            case "press pad north then H":
                ScriptedInput.Press(pad, GamepadButton.North); Tick();
                ScriptedInput.Press(Key.H); break;
        }
        Tick();
        Assert.Equal(new[] { "complete " + expected }, log);
        Assert.Equal(expected, _asset.FindAction("Jump")!.bindings[0].effectivePath);
        Assert.True(op.completed);
    }

    [Fact]
    public void GamepadBinding_IgnoresKeyboardAndExcludedSticks_TakesAFaceButton_AsAnyGamepad()
    {
        var pad = ScriptedInput.AddGamepad("Xbox Controller");
        using var op = Rebind("Jump", 1, out var log, "<Gamepad>");
        ScriptedInput.Press(Key.K); Tick();
        ScriptedInput.SetStick(pad, GamepadStick.Left, new System.Numerics.Vector2(1, 0)); Tick();
        Assert.Empty(log);
        ScriptedInput.Press(pad, GamepadButton.West); Tick();
        // The selected control is reported with the pad's own layout, but the path stored in the
        // binding is widened to "<Gamepad>", so the button works on other kinds of pad too.
        Assert.Equal(new[] { "complete <XInputController>/buttonWest" }, log);
        Assert.Equal("<Gamepad>/buttonWest", _asset.FindAction("Jump")!.bindings[1].effectivePath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancelControl_EndsWithoutAChange(bool gamepad)
    {
        var pad = ScriptedInput.AddGamepad("Pad");
        // In the Jump action binding 0 is the keyboard one and binding 1 the gamepad one; the
        // index must agree with the accepted devices.
        using var op = gamepad ? Rebind("Jump", 1, out var log, "<Gamepad>") : Rebind("Jump", 0, out log, "<Keyboard>", "<Mouse>");
        if (gamepad) ScriptedInput.Press(pad, GamepadButton.Start); else ScriptedInput.Press(Key.Escape);
        Tick();
        Assert.Equal(new[] { "cancel" }, log);
        Assert.True(op.canceled);
        var b = _asset.FindAction("Jump")!.bindings[gamepad ? 1 : 0];
        Assert.Null(b.overridePath);
    }

    [Fact]
    public void KeyHeldBeforeTheStart_DoesNotCount_UntilPressedAgain()
    {
        // The key is already down in a processed frame when the operation starts. Neither holding
        // it nor letting it go counts; only the later fresh press completes the rebind.
        ScriptedInput.Press(Key.F); Tick();
        using var op = Rebind("Jump", 0, out var log, "<Keyboard>");
        Tick();
        ScriptedInput.Release(Key.F); Tick();
        Assert.Empty(log);
        ScriptedInput.Press(Key.F); Tick();
        Assert.Single(log);
    }

    [Fact]
    public void ThePressThatRebinds_DoesNotReachTheActions()
    {
        var other = _asset.FindAction("Tap")!; // left mouse
        other.Enable();
        int performed = 0;
        other.performed += _ => performed++;
        using var op = Rebind("Jump", 0, out var log, "<Mouse>");
        ScriptedInput.Press(MouseButton.Left); Tick();
        // The release gets its frame as well, so an action that fires on letting go would also be
        // noticed.
        ScriptedInput.Release(MouseButton.Left); Tick();
        Assert.Single(log);
        Assert.Equal(0, performed);
    }

    [Fact]
    public void CompositePart_IsRebound_AndTheCompositeReadsTheNewKey()
    {
        var move = _asset.FindAction("Move")!;
        using var op = Rebind("Move", 2, out var log, "<Keyboard>"); // the "up" part
        // This first press only completes the rebind, since Move is not enabled yet. The second
        // press is the one read through the composite, and 1 on Y shows that the new key took over
        // the upward direction.
        ScriptedInput.Press(Key.I); Tick();
        ScriptedInput.Release(Key.I); Tick();
        move.Enable();
        ScriptedInput.Press(Key.I); Tick();
        Assert.Equal(1f, move.ReadValue<System.Numerics.Vector2>().Y, 3);
    }
}
