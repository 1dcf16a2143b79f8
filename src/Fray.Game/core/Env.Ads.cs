namespace Fray.Game;

public sealed partial class Env
{
    /// <summary>The rewarded breaks (scene content).</summary>
    public Monetize _monetize;

    public static Monetize monetize => _ins?._monetize;
}
