using Engine.Core;

namespace Brenvik.Player;

/// <summary>
/// The player character's hub. For now only the type the states drive; the controller's own behaviour
/// (components, states, motor callbacks) is added on top of it.
/// </summary>
public class BVKCharacterController : Component
{
}
