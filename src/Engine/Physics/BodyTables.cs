using System.Runtime.CompilerServices;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// The physics engine keeps each body's contacts and each island's bodies in hash sets that grow whenever a pile
/// touches more than any pile before it: a knocked-over crowd would allocate as it piles, throw after throw. Bodies
/// that are going to pile (ragdolls) reserve room up front. The sets are the engine's own fields, reached without
/// reflection; should an update of the physics engine rename them, reserving is skipped with one warning.
/// </summary>
internal static class BodyTables
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    private static bool _unavailable;

    public static void Reserve(JBody body, int contacts, int islandBodies)
    {
        if (_unavailable) return;
        try
        {
            ContactsOf(body)?.EnsureCapacity(contacts);
            if (body.Island is { } island) BodiesOf(island)?.EnsureCapacity(islandBodies);
        }
        catch (MissingFieldException)
        {
            _unavailable = true;
            Log.Warning("Physics: the body tables could not be reserved (the physics engine changed); piles may allocate as they grow.");
        }
    }
}
