using Fray.Engine;

namespace Fray.Game;

// The logger, the string library and the interface services of the root component.
public sealed partial class Env
{
    /// <summary>The logger (scene content).</summary>
    public Lgme _lgme;
    /// <summary>The string library (scene content).</summary>
    public StringLib _locolization;
    /// <summary>The template of the question window (scene content).</summary>
    public SceneObject queryTemplate;

    public static Lgme lgme => _ins?._lgme;
    public static StringLib localization => _ins?._locolization;

    partial void StartLogger()
    {
        Lgme.Init(_lgme);
        Lgme.Log("Starting Game");
    }

    partial void SetLanguage()
    {
        if (!_locolization.Exists()) return;
        _locolization.SetLanguage(StringLib.DefaultLanguage); // the save's language replaces "en" once the save file lands
    }
}
