using Engine.Core;

namespace Engine.Characters;

/// <summary>
/// Steps every enabled motor inside each fixed step (before the physics step) and sets their transforms to the
/// pose interpolated between the last two steps once per frame, before the late updates and the camera.
/// </summary>
internal static class CharacterSystem
{
    private static readonly List<KinematicCharacterMotor?> _motors = new();
    private static readonly Action _stepHook = StepAll;
    private static readonly Action _interpolateHook = InterpolateAll;
    private static bool _dirty;

    static CharacterSystem() => FrameLoop.Resetting += () => { _motors.Clear(); _dirty = false; };

    internal static void Register(KinematicCharacterMotor m)
    {
        FrameLoop.AddHook(FramePhase.FixedMotors, _stepHook, FrameHookOrder.CharacterMotors);
        FrameLoop.AddHook(FramePhase.AfterUpdate, _interpolateHook, FrameHookOrder.MotorInterpolation);
        if (!_motors.Contains(m)) _motors.Add(m);
    }

    internal static void Unregister(KinematicCharacterMotor m)
    {
        int i = _motors.IndexOf(m);
        if (i < 0) return;
        _motors[i] = null;   // keep indices stable while a step walks the list
        _dirty = true;
    }

    private static void StepAll()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _motors.Count; i++)
        {
            var m = _motors[i];
            if (m == null) continue;
            try { m.Simulate(dt); }
            catch (Exception e) { Log.Exception(e, $"character motor on '{m.name}'"); }
        }
        Compact();
    }

    private static void InterpolateAll()
    {
        float step = Time.fixedDeltaTime;
        float alpha = step > 0f ? Math.Clamp((Time.time - Time.fixedTime) / step, 0f, 1f) : 1f;
        for (int i = 0; i < _motors.Count; i++) _motors[i]?.Interpolate(alpha);
        Compact();
    }

    private static void Compact()
    {
        if (!_dirty) return;
        _motors.RemoveAll(static m => m == null);
        _dirty = false;
    }
}
