using System.Numerics;
using Brenvik.NPCs.ScriptableObjects;
using Brenvik.NPCs.ScriptableObjects.Components;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.NPCs;

/// <summary>
/// The NPCs' tuning asset, their four attacks and the attack indicator. Every attack opens its dodge window before
/// its hit lands (DodgeStartTime ≤ LungeTime ≤ CompleteTime) and reaches less than the 1.35 m a hit can land at.
/// </summary>
public static class NPCTuning
{
    private static NPCCDataSO? _data;
    private static BotAttackActionSO? _jab, _hook, _heavy, _stomp;
    private static Template? _indicator;

    static NPCTuning() => FrameLoop.Resetting += () => { _data = null; _jab = _hook = _heavy = _stomp = null; _indicator = null; };

    public static NPCCDataSO Data => _data ??= CreateData();

    public static BotAttackActionSO Jab { get { Build(); return _jab!; } }
    public static BotAttackActionSO Hook { get { Build(); return _hook!; } }
    public static BotAttackActionSO Heavy { get { Build(); return _heavy!; } }
    public static BotAttackActionSO Stomp { get { Build(); return _stomp!; } }

    /// <summary>The attacks an NPC rotates through, in order.</summary>
    public static BotAttackActionSO[] Attacks => [Jab, Hook, Heavy];

    private static NPCCDataSO CreateData()
    {
        var d = DataAsset.CreateInstance<NPCCDataSO>("NPC Data");
        d.LungeSpeed = 6f;
        d.IntensityMaxRate = 3f;
        d.MinIdleTime = 1f;
        d.MaxIdleTime = 3f;
        d.MinGracePeriod = 0.5f;
        d.MaxGracePeriod = 1.5f;
        d.PathCalculationInterval = 0.25f;
        d.ChaseSpeed = 6f;
        return d;
    }

    private static void Build()
    {
        if (_jab != null) return;
        _hook = Attack("NPC_Hook", lunge: 0.5f, complete: 1.0f, range: 1.2f, dodge: 0.2f, reaction: 1);
        _jab = Attack("NPC_Jab", lunge: 0.45f, complete: 0.9f, range: 1.2f, dodge: 0.15f, reaction: 0);
        _jab.ComboAttack = _hook;
        _heavy = Attack("NPC_Heavy", lunge: 0.6f, complete: 1.2f, range: 1.3f, dodge: 0.2f, reaction: 4);
        _heavy.TriggerFling = true;
        // newtons on each bone of the core chain (mean mass 8.25 kg) for 0.2 s: the player lands some 2 m off
        _heavy.FlingForce = 200f;
        _heavy.TargetBodyPart = 2;
        _stomp = Attack("NPC_Stomp", lunge: 0.45f, complete: 1.1f, range: 1.2f, dodge: 0.15f, reaction: 2);
    }

    private static BotAttackActionSO Attack(string state, float lunge, float complete, float range, float dodge, int reaction)
    {
        var a = DataAsset.CreateInstance<BotAttackActionSO>(state);
        a.AnimStateName = state;
        a.AttackType = BotAttackType.Melee;
        a.LungeTime = lunge;
        a.CompleteTime = complete;
        a.AttackRange = range;
        a.DodgeStartTime = dodge;
        a.Reaction = reaction;
        return a;
    }

    /// <summary>A red chevron pointing down, shown above an NPC whose attack can be dodged (a sign: no colliders, no shadow).</summary>
    public static Template Indicator => _indicator ??= new Template("Attack Indicator", root =>
    {
        var red = new Material("Attack Indicator") { color = new Color(0.95f, 0.1f, 0.08f) };
        Bar(root, "Chevron Left", new Vector3(-0.09f, 0.06f, 0f), 40f, red);
        Bar(root, "Chevron Right", new Vector3(0.09f, 0.06f, 0f), -40f, red);
    });

    private static void Bar(SceneObject root, string name, Vector3 at, float roll, Material material)
    {
        var o = root.CreateChild(name, at);
        o.transform.localRotation = Engine.Mathematics.QuaternionMath.Euler(0f, 0f, roll);
        o.transform.localScale = new Vector3(0.06f, 0.26f, 0.06f);
        o.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
    }
}
