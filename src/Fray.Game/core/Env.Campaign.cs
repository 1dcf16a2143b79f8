using Fray.Engine;

namespace Fray.Game;

public sealed partial class Env
{
    public LevelControl _LevelControl;

    public static LevelControl levelControl => _ins?._LevelControl;

    // The campaign is built from the save: the saved level is selected and its battlefield loaded.
    partial void InitCampaign()
    {
        if (_LevelControl.Exists()) _LevelControl.Init();
    }
}
