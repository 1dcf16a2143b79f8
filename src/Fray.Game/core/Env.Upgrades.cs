/*
 * Hands out the root's UpgradeRoom statically; a newly created scene resets it to null.
 */
namespace Fray.Game;

public sealed partial class Env
{
    public UpgradeRoom _upgradeRoom;

    public static UpgradeRoom upgradeRoom => _ins?._upgradeRoom;
}
