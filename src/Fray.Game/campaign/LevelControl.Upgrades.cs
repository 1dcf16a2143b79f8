using Fray.Engine;

namespace Fray.Game;

// The upgrade room's fighter list, rebuilt with the room's lists.
public partial class LevelControl
{
    public partial class Room
    {
        /// <summary>The upgrade room's fighter entry, copied for each fighter with accessories.</summary>
        public UpgradeHeroUI heroListItem;
    }

    /// <summary>An upgrade room entry for an unlocked fighter whose save keeps accessory sets.</summary>
    void AddUpgradeEntry(Unit unit)
    {
        if (unit == null || !roomCfg.heroListItem.Exists() || roomCfg.heroUpgradeList == null) return;
        if (!unit.unlocked || unit.save?.set is not { Length: > 0 }) return;
        roomCfg.heroListItem.Create(unit, roomCfg.heroUpgradeList);
    }
}
