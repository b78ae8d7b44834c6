namespace Brenvik.Core.Global;

/// <summary>Receives the router's input snapshot by value; implemented by the player character and the gameplay camera.</summary>
public interface IRecieveInput
{
    void RecieveInput(PlayerInputPayload PlayerInput);
}
