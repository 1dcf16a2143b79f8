namespace Fray.Engine;

public sealed partial class Scene
{
    /// <summary>The navigation grid of the loaded map; set by <see cref="NavGrid.Bake(Transform, NavGridSettings)"/>.</summary>
    public NavGrid navGrid;
}
