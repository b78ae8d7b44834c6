namespace Engine.UI;

/// <summary>Clips the drawing and the pointer tests of everything below it to its rectangle (on screen, axis-aligned).</summary>
public sealed class RectMask2D : UIBehaviour
{
}
