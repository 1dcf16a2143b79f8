using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The battlefield takes clicks like an interface element: the free camera's ray finds the ground or a
/// fighter, and the click comes here, where the level controller places or selects. The interface in
/// front shields it, and a drag (which pans the camera) never counts as a click.
/// </summary>
public class Battlefield : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => Env.levelControl?.CreateUnit(e);
}
