namespace Fray.Engine;

/// <summary>
/// Marks a window that owns the keys while it is shown: a button drawn behind it (before it in drawing
/// order and outside it) is not pressed by its shortcut, so a key never reaches what a tap could not.
/// Taps need no marker: the window's own raycast targets catch them.
/// </summary>
public sealed class Modal : Behaviour
{
}
