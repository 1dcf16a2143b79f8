using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.App;

/// <summary>
/// The root component with the logger, the string library and the service screens over the scene, a
/// question window open and two pop messages on their way up. Shown by --showcase texts.
/// </summary>
public static class TextsDemo
{
    public static void Build(Scene scene, string language)
    {
        Scene.current = scene;
        ServiceScreens.BuildRoot(out var canvas);
        var lib = Env.localization;
        if (language != null) lib.SetLanguage(language);
        ServiceScreens.BuildLanguageChoice(canvas, new Vector2(0, 1), new Vector2(24, -24));

        string price = lib.GetString("u_purchase_unit", new object[] { 1500.ToString("N0"), lib.GetString("u_currency") });
        Env.Query(price, lib.GetString("u_yes"), lib.GetString("u_no"), null, lib.GetString("unit_knight"),
            answer => PopMessage.Pop(answer == 0 ? lib.GetString("u_no_coin") : lib.GetString("u_ok"), answer == 0 ? PopMessage.WARNING : PopMessage.INFO, 0));
        PopMessage.Pop(lib.GetString("u_new_upgrade", new object[] { lib.GetString("unit_knight"), lib.GetString("item_battle_axe") }), PopMessage.INFO, 3);
        Env.RunDelay(() =>
        {
            PopMessage.Pop(lib.GetString("u_no_budget"), PopMessage.WARNING, 2);
            return true;
        }, 0.8f);
    }
}
