using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.Player;
using Brenvik.Core.Global;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Tutorial;

/// <summary>The pieces the tutorial and the challenges put in the world: start pads, goal orbs and player triggers.</summary>
public static class CourseMarkers
{
    private static readonly Dictionary<string, Material> s_Materials = new(StringComparer.Ordinal);

    /// <summary>A bright, unlit-looking paint for markers.</summary>
    public static Material Paint(string name, Color color)
    {
        if (s_Materials.TryGetValue(name, out var m) && !m.IsDestroyed) return m;
        m = new Material(name) { color = color };
        m.SetColor("_EmissionColor", color);
        s_Materials[name] = m;
        return m;
    }

    /// <summary>A shape seen but never collided with: a scaled cube under <paramref name="parent"/>.</summary>
    public static SceneObject Shape(Transform parent, string name, Vector3 localPosition, Vector3 size, Quaternion rotation, Material material)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        o.transform.localRotation = rotation;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        return o;
    }

    /// <summary>A box volume the player (and only the player) sets off by walking into it.</summary>
    public static Trigger PlayerTrigger(Transform parent, string name, Vector3 localPosition, Vector3 size)
    {
        // On the trigger layer: the level's probes (walls to run on, ledges, ground) never take it for a surface.
        var o = new SceneObject(name) { layer = CharacterParts.CharacterParts.TriggerLayer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        var trigger = o.AddComponent<Trigger>();
        trigger.LayerConstraint = LayerMask.Of(PlayerCharacter.CharacterLayer);
        trigger.TagConstraint = PlayerCharacter.PlayerTag;
        return trigger;
    }

    /// <summary>A start pad on the ground: a painted square with a rim and a spinning sign above it, and its trigger.</summary>
    public static Trigger StartPad(Transform parent, string name, Vector3 position, Color color)
    {
        var root = new SceneObject(name).transform;
        root.SetParent(parent, true);
        root.position = position;
        var paint = Paint(name + " Paint", color);
        var rim = Paint(name + " Rim", Color.Lerp(color, Color.white, 0.6f));
        Shape(root, "Pad", new Vector3(0f, 0.02f, 0f), new Vector3(1.8f, 0.03f, 1.8f), Quaternion.Identity, paint);
        for (int i = 0; i < 4; i++)
        {
            var side = Quaternion.Euler(0f, i * 90f, 0f);
            Shape(root, "Rim", Vector3.Transform(new Vector3(0f, 0.03f, 1f), side), new Vector3(2.1f, 0.04f, 0.14f), side, rim);
        }
        var sign = Shape(root, "Sign", new Vector3(0f, 2.2f, 0f), new Vector3(0.45f, 0.45f, 0.45f), Quaternion.Euler(45f, 0f, 45f), paint);
        sign.AddComponent<Spin>();
        return PlayerTrigger(root, "Start Trigger", new Vector3(0f, 1f, 0f), new Vector3(1.8f, 2f, 1.8f));
    }

    /// <summary>
    /// Turns its object about the vertical axis by frames, not seconds: two runs of the same length show it at the
    /// same angle, so pictures of the city compare alike.
    /// </summary>
    public sealed class Spin : Component
    {
        public float degreesPerFrame = 1.5f;
        private Quaternion _rest;

        protected override void Awake() => _rest = transform.localRotation;

        protected override void Update() => transform.localRotation = Quaternion.Euler(0f, Time.frameCount * degreesPerFrame % 360f, 0f) * _rest;
    }
}
