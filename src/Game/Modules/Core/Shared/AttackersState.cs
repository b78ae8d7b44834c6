namespace Brenvik.Core.Shared;

/// <summary>How the attackers registered on a target currently take turns.</summary>
public enum AttackersState
{
    Idle = 0,
    SingleAttacker = 1,
    Sequencial = 2,
    Simultaneous = 3,
}
