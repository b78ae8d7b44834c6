using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Engine.Ragdoll;

/// <summary>
/// A physical ragdoll built from a character's bones and blended with its animation. Each bone in
/// <see cref="Bones"/> gets a rigid body with one collider (in a body container beside the character, so the
/// character's own motion never drags them), joints with per-joint limits to its parent, and no contacts with the
/// other bodies of the same ragdoll. The bodies are driven toward the animated pose: in the world by anchor
/// servos while <see cref="AnimatingMode.Standing"/>, by joint muscles while falling, both scaled by the muscle
/// power. After the animator has run, the bones are set between the animated and the simulated pose by the blend.
/// A fallen ragdoll that comes to rest reports where it lies (<see cref="OnSettled"/>), plays its get-up state
/// on the animator and blends back into the animation; <see cref="OnStoodUp"/> follows when that state ends.
/// Drive it through <see cref="Handler"/>. Bodies are built when the component is first enabled, from the pose
/// the bones have then (their rest pose), which is the zero pose of every joint. The joints themselves are made at
/// the first step the bodies simulate, and again at the first one after the character was switched off and on
/// (the physics world makes its bodies anew then): a character that only walks never makes them.
/// </summary>
public sealed partial class RagdollAnimator : Component
{
    /// <summary>The character animator the ragdoll drives (get-ups, layer weights).</summary>
    public Animator? animator;
    /// <summary>Parents before children; exactly one root.</summary>
    public readonly List<RagdollBoneSetup> Bones = new();
    /// <summary>The indexed list of extra features owners switch on and off.</summary>
    public readonly List<RagdollFeature> ExtraFeatures = new();
    public string GetUpFromBackState = "GetUp_Back";
    public string GetUpFromFrontState = "GetUp_Front";
    /// <summary>The character's root, moved to the stand-up pose when a fallen body settles (none: left where it is).</summary>
    public Transform? RepositionRoot;
    /// <summary>Where the pelvis lies at the first frame of each get-up, in the standing character's frame (metres).</summary>
    public Vector3 GetUpFromBackPelvis, GetUpFromFrontPelvis;
    public int GetUpLayer;
    /// <summary>Average core speed below which a fallen body counts as still, metres per second.</summary>
    public float SettleSpeed = 0.3f;
    /// <summary>Seconds a fallen body must stay still before it gets up.</summary>
    public float SettleTime = 0.8f;
    /// <summary>Seconds over which a get-up blends from the lying body into the animation.</summary>
    public float GetUpBlendTime = 0.6f;
    /// <summary>Layers searched for the ground under a settled body.</summary>
    public int GroundLayers = 1;
    /// <summary>Standing anchors: pull toward the animated position, m/s² at full muscle power.</summary>
    public float AnchorAcceleration = 250f;
    /// <summary>Standing anchors: turning torque at full muscle power, newton-metres per kilogram.</summary>
    public float AnchorTorque = 30f;
    /// <summary>How hard joint limits push back once passed (the solver's bias factor, 0..1).</summary>
    internal static float LimitBias = 0.5f;
    /// <summary>Contacts each body and bodies each island hold before their tables grow (a knocked-over crowd's pile).</summary>
    internal const int ReservedContacts = 16, ReservedIslandBodies = 64;
    /// <summary>Layer the bodies' colliders start on (nothing touches them until an owner moves them).</summary>
    public int InitialLayer = Physics.Physics.NoCollisionLayer;

    /// <summary>A fallen ragdoll came to rest: where the character should stand up (on the ground, facing for the get-up).</summary>
    public event Action<Vector3, Quaternion>? OnSettled;
    /// <summary>The get-up animation has played out.</summary>
    public event Action? OnStoodUp;

    public RagdollHandler Handler { get; }

    private SceneObject? _container;
    private RigidBody[] _rb = Array.Empty<RigidBody>();
    private Collider[] _col = Array.Empty<Collider>();
    private Transform[] _bone = Array.Empty<Transform>();
    private int[] _parent = Array.Empty<int>();
    private BoneChain[] _chain = Array.Empty<BoneChain>();
    private float[] _mass = Array.Empty<float>();
    private float[] _strength = Array.Empty<float>();
    private Vector3[] _animPos = Array.Empty<Vector3>();
    private Quaternion[] _animRot = Array.Empty<Quaternion>();
    private Quaternion[] _animLocalRot = Array.Empty<Quaternion>();
    private Quaternion[] _writtenLocalRot = Array.Empty<Quaternion>();
    private Vector3 _animRootLocalPos, _writtenRootLocalPos;
    private bool _written;
    private int _root = -1;
    private Vector3 _rootFrontLocal, _rootUpLocal;

    private PhysicsBody?[] _pbody = Array.Empty<PhysicsBody?>();
    private LinearDrive?[] _anchorLin = Array.Empty<LinearDrive?>();
    private AngularDrive?[] _anchorAng = Array.Empty<AngularDrive?>();
    private AngularDrive?[] _muscle = Array.Empty<AngularDrive?>();
    private readonly JointSet _joints = new();
    private bool _kinematic = true, _jointsMade;
    private Vector3[] _keepPos = Array.Empty<Vector3>(), _keepVel = Array.Empty<Vector3>(), _keepSpin = Array.Empty<Vector3>();
    private Quaternion[] _keepRot = Array.Empty<Quaternion>();

    internal bool _built;
    internal float _stillTime;
    internal float _getUpFade;
    internal bool _gettingUp, _seenGetUpState;
    private string _getUpState = "";
    internal int _warpFrames;
    private Vector3 _warpPos;
    private Quaternion _warpRot = Quaternion.Identity;
    private bool _warpPending;

    private readonly List<Push> _pushes = new();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    private Vector3[] _restDir = Array.Empty<Vector3>();

    private struct Push
    {
        public bool Torque;
        public BoneChain Chain;
        public Vector3 Vector;
        public ForceMode Mode;
        public float Duration, Remaining;
    }

    public RagdollAnimator() => Handler = new RagdollHandler(this);

    /// <summary>The rigid bodies, in the order of <see cref="Bones"/> (empty until built).</summary>
    public IReadOnlyList<RigidBody> BodyParts => _rb;
    /// <summary>The colliders of the bodies, in the order of <see cref="Bones"/>.</summary>
    public IReadOnlyList<Collider> Colliders => _col;
    /// <summary>The root body (the pelvis), or null until built.</summary>
    public RigidBody? RootBody => _root >= 0 ? _rb[_root] : null;
    /// <summary>The object holding the bodies.</summary>
    public SceneObject? BodyContainer => _container;
    /// <summary>The blend shown on the bones: the handler's blend, faded out during a get-up; 0 while off.</summary>
    public float EffectiveBlend => Handler.Mode == AnimatingMode.Off ? 0f : Handler.RagdollBlend * (1f - _getUpFade);
    /// <summary>True from a settle until the get-up animation has ended.</summary>
    public bool IsGettingUp => _gettingUp;
    /// <summary>Joints, limits and drives the ragdoll holds in the physics world now.</summary>
    internal int JointCount => _joints.Count;

    /// <summary>
    /// Builds the bodies now if they are not built yet (owners call it while a character is being put together,
    /// before creation has run). Joints made before the bodies are in the world are made at the first physics step.
    /// </summary>
    public void EnsureBuilt()
    {
        if (!_built) Build();
    }

    protected override void OnEnable()
    {
        if (!_built) Build();
        // bodies made again with the container follow the pose until they are parked anew
        _parked = false;
        // the character may have been moved while it was off: its pose is read afresh, with no motion before it
        _capturedAt = int.MinValue;
        _rootRecords = 0;
        if (_container != null && !_container.activeSelf) _container.SetActive(true);
    }

    protected override void OnDisable()
    {
        Unlist();
        if (_container != null && EngineObject.Exists(_container) && !_container.IsPendingDestroy) _container.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_container != null) EngineObject.Destroy(_container);
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        _built = true;
        int n = Bones.Count;
        if (n == 0) { Log.Warning($"Ragdoll '{name}': no bones are set up; it stays inert."); return; }
        for (int i = 0; i < n; i++)
        {
            var b = Bones[i];
            if (b.Bone == null || b.Parent >= i || (b.Parent < 0 && _root >= 0))
            {
                Log.Error($"Ragdoll '{name}': bone {i} ({b.Bone?.name ?? "none"}) needs a transform, a parent earlier in the list, and only one root; it stays inert.");
                _root = -1;
                return;
            }
            if (b.Parent < 0) _root = i;
        }
        if (_root < 0) { Log.Error($"Ragdoll '{name}': no root bone; it stays inert."); return; }

        _rb = new RigidBody[n];
        _col = new Collider[n];
        _bone = new Transform[n];
        _parent = new int[n];
        _chain = new BoneChain[n];
        _mass = new float[n];
        _strength = new float[n];
        _animPos = new Vector3[n];
        _animRot = new Quaternion[n];
        _animLocalRot = new Quaternion[n];
        _writtenLocalRot = new Quaternion[n];
        _prevAnimPos = new Vector3[n];
        _prevAnimRot = new Quaternion[n];
        _pbody = new PhysicsBody?[n];
        _keepPos = new Vector3[n];
        _keepVel = new Vector3[n];
        _keepSpin = new Vector3[n];
        _keepRot = new Quaternion[n];
        _anchorLin = new LinearDrive?[n];
        _anchorAng = new AngularDrive?[n];
        _muscle = new AngularDrive?[n];

        _container = new SceneObject($"{gameObject.name} Ragdoll");
        for (int i = 0; i < n; i++)
        {
            var s = Bones[i];
            _bone[i] = s.Bone;
            _parent[i] = s.Parent;
            _chain[i] = s.Chain;
            _mass[i] = MathF.Max(0.1f, s.Mass);
            _strength[i] = MathF.Max(0f, s.MuscleStrength);
            BuildBody(i, s);
        }
        CapturePose();
        var invChar = Quaternion.Inverse(transform.rotation);
        _restPos = new Vector3[n];
        _restRot = new Quaternion[n];
        _restDir = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var s = Bones[i];
            Vector3 endWorld = s.End != null ? s.End.position : _bone[i].TransformPoint(s.EndOffset);
            Vector3 dir = endWorld - _bone[i].position;
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : _bone[i].up;
            _restPos[i] = Vector3.Transform(_bone[i].position - transform.position, invChar);
            _restRot[i] = Quaternion.Normalize(invChar * _bone[i].rotation);
            _restDir[i] = Vector3.Transform(dir, invChar);
        }
        var rootRot = _animRot[_root];
        _rootFrontLocal = Vector3.Transform(transform.forward, Quaternion.Inverse(rootRot));
        _rootUpLocal = Vector3.Transform(transform.up, Quaternion.Inverse(rootRot));

        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                Physics.Physics.IgnoreCollision(_col[i], _col[j]);
    }

    private void BuildBody(int i, RagdollBoneSetup s)
    {
        var bone = s.Bone;
        var body = _container!.transform;
        var go = new SceneObject($"{bone.name} Body");
        go.transform.SetParent(body, false);
        go.transform.SetPositionAndRotation(bone.position, bone.rotation);
        var rb = go.AddComponent<RigidBody>();
        rb.mass = _mass[i];
        rb.isKinematic = true;

        Vector3 endLocal = s.End != null ? bone.InverseTransformPoint(s.End.position) : s.EndOffset;
        float length = endLocal.Length();
        Vector3 dir = length > 1e-4f ? endLocal / length : Vector3.UnitY;
        var shape = new SceneObject($"{bone.name} Collider");
        shape.layer = InitialLayer;
        shape.transform.SetParent(go.transform, false);
        shape.transform.localPosition = s.Shape == RagdollShape.Sphere ? dir * MathF.Min(length, s.Radius) : endLocal * 0.5f;
        shape.transform.localRotation = FromTo(Vector3.UnitY, dir);
        Collider c;
        switch (s.Shape)
        {
            case RagdollShape.Box:
                var box = shape.AddComponent<BoxCollider>();
                box.size = new Vector3(s.BoxSize.X, MathF.Max(length, 0.02f), s.BoxSize.Y);
                c = box;
                break;
            case RagdollShape.Sphere:
                var sphere = shape.AddComponent<SphereCollider>();
                sphere.radius = s.Radius;
                c = sphere;
                break;
            default:
                var capsule = shape.AddComponent<CapsuleCollider>();
                capsule.radius = s.Radius;
                capsule.height = MathF.Max(length, 2f * s.Radius + 0.01f);
                c = capsule;
                break;
        }
        _rb[i] = rb;
        _col[i] = c;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), 1f + d));
    }

    /// <summary>
    /// Joints, limits and drives between the bodies as the physics world holds them now. They are made with every
    /// body placed at its rest pose around the character as it stands now, since a joint's pose at creation is its
    /// zero pose; then every body is put back where it was, moving as it was.
    /// </summary>
    private void BuildConstraints()
    {
        _joints.Forget();
        int n = _rb.Length;
        var charRot = transform.rotation;
        var charPos = transform.position;
        for (int i = 0; i < n; i++)
        {
            var rb = _rb[i];
            var pb = rb._body;
            _pbody[i] = pb;
            if (pb == null) continue;
            _keepPos[i] = rb.position;
            _keepRot[i] = rb.rotation;
            _keepVel[i] = rb.velocity;
            _keepSpin[i] = rb.angularVelocity;
            // a fallen body touches the ground and the bodies piled round it; its island takes in the pile
            pb.ReserveTables(ReservedContacts, ReservedIslandBodies);
            pb.PlaceAtRest(charPos + Vector3.Transform(_restPos[i], charRot), charRot * _restRot[i], refreshBounds: false);
        }
        for (int i = 0; i < n; i++)
        {
            var body = _pbody[i];
            if (body == null) continue;
            _anchorLin[i] = _joints.WorldPositionDrive(body);
            _anchorAng[i] = _joints.WorldRotationDrive(body);

            int p = _parent[i];
            var parent = p >= 0 ? _pbody[p] : null;
            if (parent == null) { _muscle[i] = null; continue; }
            var s = Bones[i];
            Vector3 anchor = charPos + Vector3.Transform(_restPos[i], charRot);
            Vector3 boneDir = Vector3.Transform(_restDir[i], charRot);

            _joints.BallSocket(parent, body, anchor);
            if (s.Joint == RagdollJoint.Hinge)
            {
                Vector3 bend = Vector3.Transform(s.BendDirection, charRot);
                bend -= boneDir * Vector3.Dot(bend, boneDir);
                Vector3 axis = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(boneDir, Vector3.Normalize(bend))) : Vector3.UnitX;
                _joints.HingeLimit(parent, body, axis, s.BendMin, s.BendMax, LimitBias);
            }
            else
            {
                _joints.ConeLimit(parent, body, boneDir, Math.Clamp(s.SwingLimit, 1f, 179f), LimitBias);
                _joints.TwistLimit(parent, body, boneDir, s.TwistLimit, LimitBias);
            }
            _muscle[i] = _joints.RelativeRotationDrive(parent, body);
        }
        for (int i = 0; i < n; i++)
        {
            var pb = _pbody[i];
            if (pb == null) continue;
            pb.PlaceAtRest(_keepPos[i], _keepRot[i]);
            pb.Body.Velocity = _keepVel[i];
            pb.Body.AngularVelocity = _keepSpin[i];
        }
        _jointsMade = true;
        if (_kinematic) _joints.SetAllEnabled(false);
    }

    /// <summary>
    /// The physics world makes a body anew when it is switched off and on, and its joints go with it: they are
    /// let go then, and made (again) at the first step that simulates the bodies.
    /// </summary>
    private void EnsureConstraints(bool simulating)
    {
        if (_jointsMade && !SameBodies()) ForgetJoints();
        if (!_jointsMade && simulating) BuildConstraints();
    }

    private bool SameBodies()
    {
        for (int i = 0; i < _rb.Length; i++)
            if (!ReferenceEquals(_rb[i]._body, _pbody[i])) return false;
        return true;
    }

    private void ForgetJoints()
    {
        bool anyKept = false;
        for (int i = 0; i < _rb.Length; i++)
        {
            if (_pbody[i] != null && ReferenceEquals(_rb[i]._body, _pbody[i])) anyKept = true;
            _pbody[i] = null;
            _anchorLin[i] = null;
            _anchorAng[i] = null;
            _muscle[i] = null;
        }
        // joints between bodies that are still in the world are taken out; the rest went with their bodies
        if (anyKept) _joints.RemoveAll();
        else _joints.Forget();
        _jointsMade = false;
    }
}
