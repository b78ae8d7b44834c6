using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.Effects;
using Brenvik.Content.Events;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Scenes;

/// <summary>
/// A development scene: two stand-ins on a yard facing the camera land a hit each, a light one on the left and a
/// heavy one on the right, through the gameplay channel as combat will; time stops while the effects are out,
/// so a picture shows them. The heavy hit's richer effect shows only with "VFXQuality" on.
/// </summary>
public static class EffectsShowcase
{
    public const string Name = "Effects Showcase";
    public static readonly Vector3 LeftAttacker = new(-1.3f, 0f, 0f), RightAttacker = new(1.3f, 0f, 0f);

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        RenderSettings.skyColor = new Color(0.3f, 0.5f, 0.82f);
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.shadows = LightShadows.None;
        CityKit.Block(null, "Yard", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), CityMaterials.Concrete);

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 1.5f, -4.2f);
        cam.transform.LookAt(new Vector3(0f, 1.4f, 0f));
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50f;
        c.backgroundColor = new Color(0.72f, 0.82f, 0.92f);

        EffectsContent.CreateService(GameChannels.GameplaySounds);
        var left = Stand("Light Hitter", LeftAttacker);
        var right = Stand("Heavy Hitter", RightAttacker);
        var driver = new SceneObject("Showcase Hits").AddComponent<EffectsShowcaseHits>();
        driver.Light = left;
        driver.Heavy = right;
    }

    // a post standing where an attacker would, facing the camera (its blows land toward the camera)
    private static SceneObject Stand(string name, Vector3 at)
    {
        var post = CityKit.Standing(null, name, at.X, at.Z + 0.4f, 0.3f, 0.3f, 1.2f, CityMaterials.Kerb);
        var attacker = new SceneObject(name + " Facing");
        attacker.transform.SetPositionAndRotation(at, Quaternion.Euler(0f, 180f, 0f));
        post.name = name + " Post";
        return attacker;
    }
}

/// <summary>Lands the showcase's two hits shortly after the start and stops time while their effects are out.</summary>
public sealed class EffectsShowcaseHits : Component
{
    public const float HitAt = 0.3f, FreezeAfter = 0.12f;

    public SceneObject? Light, Heavy;
    private float _t, _maxStep;
    private bool _hit, _frozen;

    // A slow first frame in a software-rendered window must not age the effects past their life in one step.
    protected override void Awake()
    {
        _maxStep = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 1f / 30f;
    }

    protected override void OnDestroy()
    {
        Time.maximumDeltaTime = _maxStep;
        if (_frozen) Time.timeScale = 1f;
    }

    protected override void Update()
    {
        if (_frozen) return;
        _t += Time.deltaTime;
        var channel = GameChannels.GameplaySounds;
        if (!_hit && _t >= HitAt)
        {
            _hit = true;
            if (Light != null) channel.OnAttackHit?.Invoke(Light, false, true);
            if (Heavy != null) channel.OnAttackHit?.Invoke(Heavy, true, true);
        }
        else if (_hit && _t >= HitAt + FreezeAfter)
        {
            _frozen = true;
            Time.timeScale = 0f;
        }
    }
}
