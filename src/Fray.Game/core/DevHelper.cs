using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The developer console: a panel showing the verbose, warning and error logs, each scrolled to its
/// newest entry, that pops a notice the first time an error arrives.
/// </summary>
public sealed class DevHelper : Behaviour
{
    public SceneObject logPanel;
    public Label verbose, warning, error;
    public ScrollView verboseRect, warningRect, errorRect;
    public SceneObject verboseWindow, warningWindow;
    public bool popError = true;
    public bool dirty;

    public override void Start()
    {
        var lgme = Env.lgme;
        if (!lgme.Exists()) return;
        lgme.verbose.UpdateMe(t => Show(verbose, verboseRect, t));
        lgme.warning.UpdateMe(t => Show(warning, warningRect, t));
        lgme.error.UpdateMe(t =>
        {
            if (popError && !string.IsNullOrEmpty(t) && !dirty)
            {
                dirty = true;
                PopMessage.Pop(Env.localization.Exists() ? Env.localization.GetString("u_fatal") : "", PopMessage.ERROR, 0);
            }
            Show(error, errorRect, t);
        });
    }

    static void Show(Label label, ScrollView view, string text)
    {
        if (label.Exists()) label.text = text;
        if (view.Exists()) view.verticalNormalizedPosition = 0;
    }

    public void ToggleLog()
    {
        if (logPanel.Exists()) logPanel.SetActive(!logPanel.activeSelf);
    }

    public void ToggleActive(SceneObject target)
    {
        if (target.Exists()) target.SetActive(!target.activeSelf);
    }

    /// <summary>Shows or hides the verbose and warning windows; only in development builds and the editor.</summary>
    public void ToggleVerbose()
    {
        if (!Application.isDevelopmentBuild && !Application.isEditor) return;
        ToggleActive(verboseWindow);
        ToggleActive(warningWindow);
    }
}
