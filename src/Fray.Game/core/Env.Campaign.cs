using Fray.Engine;

namespace Fray.Game;

public sealed partial class Env
{
    public LevelControl _LevelControl;

    public static LevelControl levelControl => _ins?._LevelControl;
}
