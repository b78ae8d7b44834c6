using Engine.Core;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// Development helper: raises a scene-bound event each time its own input action is performed, and can give one
/// skinned mesh the bones of another.
/// </summary>
public class DoSomethingOnInput : Component
{
    /// <summary>The component's own action (not one of the shared map's).</summary>
    public InputAction? Input;

    public BoundEvent Something = new();

    public SkinnedMeshRenderer? oldSMR;
    public SkinnedMeshRenderer? newSMR;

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

    /// <summary>Gives <see cref="oldSMR"/> the bone list and root bone of <see cref="newSMR"/>.</summary>
    public void RemapBones()
    {
        if (oldSMR == null || newSMR == null) return;
        oldSMR.bones = newSMR.bones;
        oldSMR.rootBone = newSMR.rootBone;
    }
}
