/*
 * Checks a component with two separate jobs: raising an event when its input action is performed,
 * and handing one skinned mesh's bones to another. The input test scripts a real key through the
 * frame loop, while the bone test calls RemapBones directly.
 */
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Modules.PrototypeStuff.Scripts;

[Collection(GameCollection.Name)]
public sealed class DoSomethingOnInputTests : FrameTest
{
    [Fact]
    public void RaisesItsEventOnEachPerform_AndNothingWhileDisabled()
    {
        var go = new SceneObject("Prototype");
        // Kept inactive until the action and the listener are set, so the component is first
        // enabled with its input in place.
        go.SetActive(false);
        var c = go.AddComponent<DoSomethingOnInput>();
        c.Input = new InputAction("Do", InputActionType.Button, "<Keyboard>/g");
        int n = 0;
        c.Something.AddListener(() => n++);
        go.SetActive(true);

        for (int i = 0; i < 2; i++)
        {
            // A frame after the press and another after the release make two separate performs,
            // not one long hold.
            ScriptedInput.Press(Key.G); Tick();
            ScriptedInput.Release(Key.G); Tick();
        }
        // Disabling the component must disable its action too, so the third press leaves the count
        // at 2.
        c.enabled = false;
        ScriptedInput.Press(Key.G); Tick();
        Assert.Equal(2, n);
        Assert.False(c.Input.enabled);
    }

    [Fact]
    public void RemapBones_GivesTheOldMeshTheNewMeshsBonesAndRoot()
    {
        var c = new SceneObject("Prototype").AddComponent<DoSomethingOnInput>();
        var rig = new SceneObject("Rig");
        var hips = rig.CreateChild("Hips");
        var spine = hips.CreateChild("Spine");
        c.oldSMR = new SceneObject("Old").AddComponent<Engine.Rendering.SkinnedMeshRenderer>();
        c.newSMR = new SceneObject("New").AddComponent<Engine.Rendering.SkinnedMeshRenderer>();
        c.newSMR.bones = new[] { hips.transform, spine.transform };
        c.newSMR.rootBone = hips.transform;
        c.RemapBones();
        Assert.Equal(new[] { hips.transform, spine.transform }, c.oldSMR.bones);
        Assert.Same(hips.transform, c.oldSMR.rootBone);
    }
}
