using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Game.Tests.Modules.Camera;

/// <summary>The gameplay camera in the city: it keeps the character in sight and stays out of the buildings.</summary>
[Collection(GameCollection.Name)]
public sealed class GameplayCameraPlayTests : FrameTest
{
    private const int Level = 1 << 0;

    [Fact]
    public void WalkingRoundABuildingsCorner_TheCameraKeepsTheCharacterInView_AndNeverEntersTheWall()
    {
        var f = new CityPlay();
        // The south-west block's east pavement, 1 m from the facades, heading north to the block's north-east corner.
        f.PlaceAt(new Vector3(-35f, 0.2f, -46f), Vector3.UnitZ);
        float facadeNorth = FacadeNorthOfCorner(f);
        var cam = Engine.Rendering.Camera.main!;
        bool pulledIn = false;
        int frame = 0;

        void Check(string leg)
        {
            frame++;
            var camPos = cam.transform.position;
            var chest = f.Position + new Vector3(0f, 1.3f, 0f);
            Assert.False(PhysicsApi.CheckSphere(camPos, 0.1f, Level, QueryTriggerInteraction.Ignore),
                $"{leg}, frame {frame}: the camera at {camPos} is inside level geometry");
            var toChest = chest - camPos;
            bool blocked = PhysicsApi.Raycast(camPos, Vector3.Normalize(toChest), out var hit, toChest.Length(), Level, QueryTriggerInteraction.Ignore);
            Assert.False(blocked, $"{leg}, frame {frame}: {hit.collider?.gameObject.name} hides the character from the camera");
            var vp = cam.WorldToViewportPoint(chest);
            Assert.True(vp.Z > 0f && vp.X is > 0f and < 1f && vp.Y is > 0f and < 1f, $"{leg}, frame {frame}: the character is off screen at {vp}");
            pulledIn |= f.Camera.ThirdPersonFollow!.IsObstructed;
        }

        ScriptedInput.Press(Key.W);
        for (int i = 0; i < 400 && f.Position.Z < facadeNorth + 1f; i++) { f.Tick(); Check("north along the east face"); }
        ScriptedInput.Release(Key.W);
        Assert.True(f.Position.Z >= facadeNorth + 1f, "never reached the corner");

        // Round the corner and west along the north face: the camera, still looking north, would stand in the building.
        ScriptedInput.Press(Key.A);
        for (int i = 0; i < 150; i++) { f.Tick(); Check("west along the north face"); }
        Assert.True(pulledIn, "the camera never had to pull in: the walk did not pass the wall");
        Assert.True(f.Position.X < -38f, $"did not walk round the corner (at {f.Position})");
    }

    // The north face of the building on the corner, found by looking south from the north pavement.
    private static float FacadeNorthOfCorner(CityPlay f)
    {
        Assert.True(PhysicsApi.Raycast(new Vector3(-38f, 1.5f, -33f), -Vector3.UnitZ, out var hit, 10f, Level, QueryTriggerInteraction.Ignore),
            "no building on the block's north-east corner");
        return hit.point.Z;
    }
}
