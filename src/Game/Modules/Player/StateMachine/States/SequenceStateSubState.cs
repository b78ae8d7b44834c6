namespace Brenvik.Player.States;

/// <summary>The host side of a sequence: moving onto the guest, then the paired animations.</summary>
public enum SequenceStateSubState
{
    MotionWarping = 0,
    SyncedAnimation = 1,
}
