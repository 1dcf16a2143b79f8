namespace Fray.Engine;

/// <summary>Anything the scene can destroy: scene objects and components.</summary>
public interface IDestroyable
{
    bool destroyed { get; }
}

public static class ExistenceExtensions
{
    /// <summary>False for null and for anything destroyed (or marked for destruction).</summary>
    public static bool Exists(this IDestroyable obj) => obj != null && !obj.destroyed;
}
