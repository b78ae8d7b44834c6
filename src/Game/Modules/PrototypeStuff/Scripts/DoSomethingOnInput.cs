using Engine.Core;
using Engine.Input;

/// <summary>Development helper: raises a scene-bound event each time its own input action is performed.</summary>
public class DoSomethingOnInput : Component
{
    /// <summary>The component's own action (not one of the shared map's).</summary>
    public InputAction? Input;

    public BoundEvent Something = new();

    private readonly Action<CallbackContext> _invoke;

    public DoSomethingOnInput() { _invoke = Invoke; }

    protected override void OnEnable()
    {
        if (Input == null) return;
        Input.performed += _invoke;
        Input.Enable();
    }

    protected override void OnDisable()
    {
        if (Input == null) return;
        Input.performed -= _invoke;
        Input.Disable();
    }

    public void Invoke(CallbackContext context) => Something.Invoke();
}
