using Fray.Engine;

namespace Fray.Game;

public sealed partial class Env
{
    // Start-up step 10: every help panel that is no child panel and that the player has not yet
    // acknowledged is shown; the others are hidden. A save without the list of seen panels keeps its
    // progress and starts the list empty.
    partial void ShowHelps()
    {
        var panels = scene.FindAll<Help>(includeInactive: true);
        if (save != null && save.helps == null) save.helps = [];
        foreach (var help in panels)
            help.sceneObject.SetActive(Help.wanted && !help.child && !Help.Seen(save, help.sceneObject.name));
    }
}
