using Engine.Core;

namespace Brenvik.Core.Shared;

/// <summary>The interacting side.</summary>
public interface IInteractor
{
    /// <summary>The interacting character's transform (a customization booth moves the character through it).</summary>
    Transform Transform { get; set; }
}
