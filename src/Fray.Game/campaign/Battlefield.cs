using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The battlefield takes clicks like an interface element: the free camera's ray finds the ground or a
/// fighter, and the click comes here, where the level controller places or selects. The interface in
/// front shields it, and a drag (which pans the camera) never counts as a click.
/// </summary>
public class Battlefield : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>While the sandbox is open its brush takes the battlefield's taps and drags instead.</summary>
    static Sandbox sandbox => Sandbox.active is { open: true } s ? s : null;

    public void OnPointerClick(PointerEventData e)
    {
        if (sandbox is { } s) s.Click(e);
        else Env.levelControl?.CreateUnit(e);
    }

    public void OnBeginDrag(PointerEventData e) => sandbox?.BeginDrag(e);
    public void OnDrag(PointerEventData e) => sandbox?.Drag(e);
    public void OnEndDrag(PointerEventData e) => sandbox?.EndDrag(e);
}
