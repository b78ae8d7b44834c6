using System.Numerics;
using Brenvik.Core.Shared.CustomizationSystem;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Core.Game;

/// <summary>
/// A character's face: where the eyes look, how open each eyelid is and three expression weights, pushed once a
/// frame (when the owner asks) into the eye, eyelid and mouth materials and the mesh's "Anger", "Surprise" and
/// "Confused" shapes. The values come from the face clips' curves. NPC faces work on their own material copies;
/// the player's face follows the customization channel and re-reads its materials when a session finishes.
/// </summary>
public sealed class FacialAnimator : Component
{
    public static readonly int mouthShaderProperty = Shader.PropertyToID("_CurentMouth");
    public static readonly int eyeShaderProperty = Shader.PropertyToID("_Look");
    public static readonly int L_eyeLidShaderProperty_up = Shader.PropertyToID("_U_Left");
    public static readonly int L_eyeLidShaderProperty_down = Shader.PropertyToID("_L_Left");
    public static readonly int R_eyeLidShaderProperty_up = Shader.PropertyToID("_U_Right");
    public static readonly int R_eyeLidShaderProperty_down = Shader.PropertyToID("_L_Right");
    public const string blendshape_Angry = "Anger";
    public const string blendshape_Surprise = "Surprise";
    public const string blendshape_Confused = "Confused";

    /// <summary>The body renderer carrying the face: slot 0 eyes, 2 eyelids, 3 mouth.</summary>
    public SkinnedMeshRenderer? TargetCharacter;
    public Material? shared_eyeMaterial;
    public Material? shared_eyeLidMaterial;
    public Material? shared_mouthMaterial;
    public Material? eyeMaterial;
    public Material? eyeLidMaterial;
    public Material? mouthMaterial;
    /// <summary>The player's customization channel; none on NPCs.</summary>
    public CustomizationSystemEventChannel? EventChannel;

    public float Look_X, Look_Y;
    public float L_Up, L_Down, R_Up, R_Down;
    public float angry, surprised, confused;

    private readonly Action _onFinish;
    private readonly Action<int> _onStart;
    private bool _initialized;
    private bool _subscribed;
    private bool _warnedSlots;
    /// <summary>The renderer had too few slots at the last read: frames do not read it again (an explicit read still does).</summary>
    private bool _shortSlots;
    private Mesh? _shapesOf;
    private int _shapesVersion = -1;
    private int _angryIndex = -1, _surpriseIndex = -1, _confusedIndex = -1;

    public FacialAnimator()
    {
        _onFinish = GetCurrentFacialMaterials;
        _onStart = GetCurrentFacialMaterialsChannel;
    }

    /// <summary>Once, from the owner: per-character material copies, or, with a channel, the session handlers.</summary>
    public void Init()
    {
        _initialized = true;
        if (EventChannel == null) InstanceMaterialsProperly();
        else if (isActiveAndEnabled) Subscribe();
    }

    protected override void OnEnable()
    {
        // A face switched off and on again follows the sessions again.
        if (_initialized && EventChannel != null) Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed || EventChannel == null) return;
        if (EventChannel.OnFinishCustomizationSession != null) EventChannel.OnFinishCustomizationSession.OnEventRaised += _onFinish;
        if (EventChannel.OnStartCustomizationSession != null) EventChannel.OnStartCustomizationSession.OnEventRaised += _onStart;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed || EventChannel == null) return;
        if (EventChannel.OnFinishCustomizationSession != null) EventChannel.OnFinishCustomizationSession.OnEventRaised -= _onFinish;
        if (EventChannel.OnStartCustomizationSession != null) EventChannel.OnStartCustomizationSession.OnEventRaised -= _onStart;
        _subscribed = false;
    }

    /// <summary>Gives the renderer its own copies of its materials (slots sharing a material share one copy) and takes the face's from them.</summary>
    public void InstanceMaterialsProperly()
    {
        var r = TargetCharacter;
        if (r == null) return;
        var source = r.sharedMaterials;
        var copies = new Material?[source.Length];
        var made = new Dictionary<Material, Material>();
        for (int i = 0; i < source.Length; i++)
        {
            var m = source[i];
            if (m == null) continue;
            if (!made.TryGetValue(m, out var copy))
            {
                copy = new Material(m) { name = m.name + " (Face)" };
                made[m] = copy;
            }
            copies[i] = copy;
        }
        r.sharedMaterials = copies;
        TakeFaceSlots(copies);
    }

    /// <summary>Reads the renderer's materials: eyes from slot 0, eyelids from 2, mouth from 3.</summary>
    public void GetCurrentFacialMaterials()
    {
        if (TargetCharacter == null) return;
        TakeFaceSlots(TargetCharacter.sharedMaterials);
    }

    private void TakeFaceSlots(Material?[] slots)
    {
        _shortSlots = slots.Length < 4;
        if (_shortSlots)
        {
            if (!_warnedSlots)
            {
                _warnedSlots = true;
                Log.Warning($"Face on '{gameObject.name}': its renderer has {slots.Length} material slots, the face needs 4 (eyes 0, eyelids 2, mouth 3); the face is not drawn.");
            }
            return;
        }
        eyeMaterial = slots[0];
        eyeLidMaterial = slots[2];
        mouthMaterial = slots[3];
    }

    /// <summary>Session start: the face writes into the editor-set shared materials. The channel number is not used.</summary>
    public void GetCurrentFacialMaterialsChannel(int channel)
    {
        eyeLidMaterial = shared_eyeLidMaterial;
        eyeMaterial = shared_eyeMaterial;
        mouthMaterial = shared_mouthMaterial;
    }

    /// <summary>Once per frame, from the owner.</summary>
    public void UpdateFacialAnimations()
    {
        if (!EngineObject.Exists(eyeLidMaterial) && !_shortSlots) GetCurrentFacialMaterials();
        UpdateBlendshapes();
        ApplyLookDirection(Look_X, Look_Y);
        ApplyEyeLids(L_Up, L_Down, R_Up, R_Down);
    }

    public void UpdateBlendshapes()
    {
        var r = TargetCharacter;
        var mesh = r?.sharedMesh;
        if (r == null || mesh == null) return;
        if (!ReferenceEquals(mesh, _shapesOf) || mesh.Version != _shapesVersion)
        {
            // The shapes are found by name; the indices are kept while the mesh stays the same.
            _shapesOf = mesh;
            _shapesVersion = mesh.Version;
            _angryIndex = mesh.GetBlendShapeIndex(blendshape_Angry);
            _surpriseIndex = mesh.GetBlendShapeIndex(blendshape_Surprise);
            _confusedIndex = mesh.GetBlendShapeIndex(blendshape_Confused);
        }
        if (_angryIndex >= 0) r.SetBlendShapeWeight(_angryIndex, angry);
        if (_surpriseIndex >= 0) r.SetBlendShapeWeight(_surpriseIndex, surprised);
        if (_confusedIndex >= 0) r.SetBlendShapeWeight(_confusedIndex, confused);
    }

    public void ApplyLookDirection(float x, float y)
    {
        if (EngineObject.Exists(eyeMaterial)) eyeMaterial!.SetVector(eyeShaderProperty, new Vector4(x, y, 0f, 0f));
    }

    public void ApplyEyeLids(float lu, float ld, float ru, float rd)
    {
        if (!EngineObject.Exists(eyeLidMaterial)) return;
        eyeLidMaterial!.SetFloat(L_eyeLidShaderProperty_up, lu);
        eyeLidMaterial.SetFloat(L_eyeLidShaderProperty_down, ld);
        eyeLidMaterial.SetFloat(R_eyeLidShaderProperty_up, ru);
        eyeLidMaterial.SetFloat(R_eyeLidShaderProperty_down, rd);
    }

    /// <summary>Sets one expression shape by name; a mesh without it is left as it is.</summary>
    public void SetBlendshape(string name, float value)
    {
        var r = TargetCharacter;
        var mesh = r?.sharedMesh;
        if (r == null || mesh == null) return;
        int i = mesh.GetBlendShapeIndex(name);
        if (i >= 0) r.SetBlendShapeWeight(i, value);
    }

    /// <summary>Animation event: the mouth shape by index.</summary>
    public void SetMouthPose(int index)
    {
        if (EngineObject.Exists(mouthMaterial)) mouthMaterial!.SetFloat(mouthShaderProperty, index);
    }
}
