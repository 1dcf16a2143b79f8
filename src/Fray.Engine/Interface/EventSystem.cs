namespace Fray.Engine;

/// <summary>Delivers pointer events to the screen interface once per frame.</summary>
public sealed class EventSystem
{
    readonly Scene scene;
    internal EventSystem(Scene scene) { this.scene = scene; }

    internal void Deliver() { }
}
