/*
 * Hands out the root component's GodCam statically; null until Awake sets _ins.
 */
namespace Fray.Game;

public sealed partial class Env
{
    public GodCam _godCam;

    public static GodCam godCam => _ins?._godCam;
}
