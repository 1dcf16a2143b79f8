using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The help panels a new player meets, each where it first matters: placing fighters within the
/// budget when the game first opens, starting the battle and its objectives when the first battle
/// shows, and the level buffs back in the room of the second level. Each is a modal window with OK
/// (Enter); a panel acknowledged once never shows again.
/// </summary>
public static class HelpScreens
{
    public const string PLACE = "help_place", BATTLE = "help_battle", BUFFS = "help_buffs";

    public static Help[] Build(LevelControl control, Transform canvas)
    {
        var layer = ScreenKit.Node(canvas, "Help Panels").Stretch();
        var place = Panel(layer.transform, PLACE, "u_help_place_title", "u_help_place", child: false);
        var battle = Panel(layer.transform, BATTLE, "u_help_battle_title", "u_help_battle", child: true);
        var buffs = Panel(layer.transform, BUFFS, "u_help_buffs_title", "u_help_buffs", child: true);
        When(control.battleScreen, battle, fromLevel: 0);
        When(control.roomCfg.waittingRoom, buffs, fromLevel: 2);
        return new[] { place, battle, buffs };
    }

    static void When(SceneObject screen, Help help, float fromLevel)
    {
        if (!screen.Exists()) return;
        var trigger = screen.AddComponent<HelpWhenShown>();
        trigger.help = help;
        trigger.fromLevel = fromLevel;
    }

    static Help Panel(Transform parent, string name, string titleKey, string textKey, bool child)
    {
        var shade = ScreenKit.Shade(parent, name);
        var window = ScreenKit.Panel(shade.transform, "Window", new Vector2(1000, 520));
        window.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, 40);
        ScreenKit.Title(window.transform, titleKey);
        var text = ScreenKit.Text(window.transform, "Text", "", ScreenKit.smallSize);
        text.wrap = true;
        text.sceneObject.AddComponent<LayoutElement>().flexible = 1;
        ScreenKit.Localize(text, textKey);
        var ok = ScreenKit.Button(window.transform, "OK", "u_ok", color: Palette.accent, width: 260, shortcut: InputActions.Confirm);
        ok.GetComponent<Label>().color = Palette.textDark;
        var help = shade.sceneObject.AddComponent<Help>();
        help._child = child;
        ok.onClick.AddListener(help.OK);
        return help;
    }
}
