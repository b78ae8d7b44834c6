using System.Numerics;
using Engine.Core;

namespace Engine.Ragdoll;

/// <summary>Bone chains of a ragdoll, as flags (the values are the game's).</summary>
[Flags]
public enum BoneChain
{
    None = 0,
    Core = 2,
    LeftArm = 4,
    RightArm = 8,
    LeftLeg = 16,
    RightLeg = 32,
    OtherLimb = 64,
    Unknown = 128,
    All = Core | LeftArm | RightArm | LeftLeg | RightLeg | OtherLimb | Unknown,
}

/// <summary>How the ragdoll's bodies move.</summary>
public enum AnimatingMode
{
    /// <summary>Bodies follow the animation exactly and the pose shows the animation only.</summary>
    Off = 0,
    /// <summary>Bodies follow the animated pose in the world; with a blend above 0 they do so by muscle force.</summary>
    Standing = 1,
    /// <summary>Bodies fall freely; joint muscles pull each limb toward its animated angle; a settled body gets up.</summary>
    Falling = 2,
    /// <summary>Bodies fall freely with no muscles and may go to sleep.</summary>
    Sleep = 3,
}

public enum RagdollShape { Capsule, Box, Sphere }

public enum RagdollJoint
{
    /// <summary>Swing inside a cone about the bone and twist about it.</summary>
    Ball,
    /// <summary>Bends about one axis only, toward <see cref="RagdollBoneSetup.BendDirection"/>.</summary>
    Hinge,
}

/// <summary>One physical bone: which transform it moves, its shape, mass, joint to its parent and muscle.</summary>
public sealed class RagdollBoneSetup
{
    public Transform Bone = null!;
    /// <summary>Where the bone's segment ends (its child joint); a capsule or box spans bone to end.</summary>
    public Transform? End;
    /// <summary>Segment end in the bone's own frame, used when <see cref="End"/> is not set (metres).</summary>
    public Vector3 EndOffset = new(0f, 0.2f, 0f);
    /// <summary>Index of the parent bone in the ragdoll's list, or -1 for the root (exactly one).</summary>
    public int Parent = -1;
    public BoneChain Chain = BoneChain.Core;
    public RagdollShape Shape = RagdollShape.Capsule;
    /// <summary>Capsule and sphere radius, metres.</summary>
    public float Radius = 0.06f;
    /// <summary>Box size across the segment (x) and through it (z); its length is the segment's (metres).</summary>
    public Vector2 BoxSize = new(0.3f, 0.2f);
    /// <summary>Kilograms.</summary>
    public float Mass = 3f;
    public RagdollJoint Joint = RagdollJoint.Ball;
    /// <summary>Ball joints: the widest swing away from the rest direction, degrees.</summary>
    public float SwingLimit = 45f;
    /// <summary>Ball joints: twist either way about the bone, degrees.</summary>
    public float TwistLimit = 20f;
    /// <summary>Hinges: the direction the segment swings toward when bending, in the character's frame at rest.</summary>
    public Vector3 BendDirection = new(0f, 0f, 1f);
    /// <summary>Hinges: bend range, degrees (0 is the rest angle).</summary>
    public float BendMin = 0f, BendMax = 140f;
    /// <summary>Joint muscle torque at full muscle power, newton-metres per kilogram of the bone.</summary>
    public float MuscleStrength = 12f;
}

/// <summary>What an extra feature of the ragdoll does while it is switched on.</summary>
public enum RagdollFeatureKind
{
    /// <summary>No behaviour of its own (a slot kept for content).</summary>
    None,
    /// <summary>A fallen ragdoll that has come to rest reports it and plays its get-up.</summary>
    AutoGetUp,
    /// <summary>Joint muscles pull the limbs toward the animated pose while falling.</summary>
    PoseMatching,
    /// <summary>The core chain's muscles are twice as strong while falling.</summary>
    Balance,
    /// <summary>The arms' muscles are half again as strong while falling.</summary>
    ArmBrace,
    /// <summary>No muscles at all: a limp body that comes to rest and sleeps.</summary>
    LimpBody,
}

/// <summary>One entry of the ragdoll's indexed feature list.</summary>
public sealed class RagdollFeature
{
    public RagdollFeature(string name, RagdollFeatureKind kind, bool enabled = true)
    {
        Name = name;
        Kind = kind;
        Enabled = enabled;
    }

    public string Name { get; }
    public RagdollFeatureKind Kind { get; }
    public bool Enabled { get; set; }
}
