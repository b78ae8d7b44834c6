using System.Numerics;
using Brenvik.Content;
using Brenvik.GameCamera;
using Brenvik.Player;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;

namespace Game.Tests.Player;

/// <summary>The real city scene with the player in it, ticked at 60 Hz, driven by scripted keyboard, mouse and gamepad input.</summary>
internal sealed class CityPlayFixture
{
    public const float Frame = 1f / 60f;
    public readonly BVKCharacterController Player;
    public readonly CameraController Camera;
    public readonly Transform MainCamera;

    public CityPlayFixture()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(GameContent.FirstScene);
        Player = SceneObject.FindObjectOfType<BVKCharacterController>()!;
        Camera = Player.CameraController!;
        MainCamera = Engine.Rendering.Camera.main!.transform;
        Tick(5);
    }

    public Vector3 Position => Player.Motor.transform.position;
    public string State => Player.CurrentState.m_stateName;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(Frame);
    }

    /// <summary>Ticks until <paramref name="done"/> holds or <paramref name="maxFrames"/> pass; returns the frames used.</summary>
    public int TickUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Tick();
        }
        return done() ? maxFrames : -1;
    }

    /// <summary>Places the player (and snaps the camera behind it) facing <paramref name="forward"/>.</summary>
    public void PlaceAt(Vector3 position, Vector3 forward)
    {
        var rot = Engine.Mathematics.QuaternionMath.LookRotation(forward, Vector3.UnitY);
        Player.Teleport(position + new Vector3(0f, 0.05f, 0f), rot);
        Camera.SetOrientation(new Vector2(0f, rot.eulerAngles.Y));
        // settle on the ground, back in IDLE
        Tick(30);
    }
}
