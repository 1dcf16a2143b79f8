namespace Fray.Engine;

public sealed partial class Scene
{
    /// <summary>Stepped routines still running (for leak checks).</summary>
    public int routineCount => routines.count;
}
