using Brenvik.Tutorial;
using Engine.Core;
using Engine.Tweening;

namespace Brenvik.Content.Tutorial;

/// <summary>
/// The city's tutorial as the scene wires it: stepping on the start pad shows the first step; each step's
/// completion event marks it completed and hides it, and the next one shows a moment later; after the last a
/// closing note shows for a few seconds and the pad can start the tutorial again.
/// </summary>
public sealed class TutorialRoute : Component
{
    /// <summary>Seconds between one step's goal and the next step.</summary>
    public const float StepGap = 1.2f, DoneNoteTime = 4f;

    public TutorialPrompt[] steps = Array.Empty<TutorialPrompt>();
    /// <summary>What each step shows in the world while it is on (the goal orbs of the first), or none.</summary>
    public SceneObject?[] stepObjects = Array.Empty<SceneObject?>();
    public SceneObject? doneNote;

    /// <summary>The step on screen, -1 before the start and after the end.</summary>
    public int current = -1;
    public bool IsRunning => current >= 0;

    private TweenHandle _next, _noteOff;

    /// <summary>Starts from the first step; does nothing while the tutorial runs.</summary>
    public void Begin()
    {
        if (IsRunning || steps.Length == 0) return;
        _noteOff.Cancel();
        if (doneNote != null) doneNote.SetActive(false);
        Show(0);
    }

    /// <summary>Starts at a given step (pictures and tools).</summary>
    public void BeginAt(int index)
    {
        if (IsRunning || (uint)index >= (uint)steps.Length) return;
        Show(index);
    }

    /// <summary>The current step reached its goal: hide it and go on.</summary>
    public void CompleteStep(int channel)
    {
        if (!IsRunning || steps[current].channel != channel) return;
        var step = steps[current];
        step.MarkAsCompleted();
        step.HideTutorial();
        if (current < stepObjects.Length && stepObjects[current] is { } shown) shown.SetActive(false);
        int next = current + 1;
        if (next >= steps.Length)
        {
            current = -1;
            if (doneNote != null)
            {
                doneNote.SetActive(true);
                _noteOff = Tween.Delay(DoneNoteTime, () => { if (doneNote != null && !doneNote.IsDestroyed) doneNote.SetActive(false); }).SetLink(this);
            }
            return;
        }
        current = -2; // between steps
        _next.Cancel();
        _next = Tween.Delay(StepGap, () => Show(next)).SetLink(this);
    }

    private void Show(int index)
    {
        current = index;
        var step = steps[index];
        step.hasBeenCompleted = false;
        step.gameObject.SetActive(true);
        if (index < stepObjects.Length && stepObjects[index] is { } shown) shown.SetActive(true);
        step.ShowTutorial();
    }
}
