using System.Numerics;

namespace Engine.Cameras;

/// <summary>What a virtual camera asks of the real one: where, which way, how wide and how tilted.</summary>
public struct CameraPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView;
    /// <summary>Roll about the view direction, degrees (the Dutch angle).</summary>
    public float Dutch;

    /// <summary>Blends two poses; <paramref name="t"/> 0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        Dutch = a.Dutch + (b.Dutch - a.Dutch) * t,
    };
}
