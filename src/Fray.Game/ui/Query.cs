using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A modal question with up to three buttons. It reports which button was pressed (0, 1 or 2), logs the
/// answer and goes away; it can hold game time still while it is open.
/// </summary>
public sealed class Query : Behaviour
{
    public Label title;
    public Label content;
    public Label yesButtom;
    public Label noButtom;
    public Label cancelButtom;
    public Action<int> answer;
    public string msg;
    public float timeScale;
    public bool stopTime;

    bool bound;

    public override void Awake() => Bind();

    // Listeners are code, so each copy binds its own buttons; each passes its own label.
    void Bind()
    {
        if (bound) return;
        bound = true;
        foreach (var label in new[] { yesButtom, noButtom, cancelButtom })
        {
            var button = label.Exists() ? label.GetComponentInParent<Button>() : null;
            if (button == null) continue;
            var l = label;
            button.onClick.AddListener(() => Answer(l));
        }
    }

    public void QueryUser(string message, string yes, string no, string cancel, string titleText, Action<int> result, bool stopTime)
    {
        sceneObject.SetActive(true);
        Bind();
        yes ??= Env.localization.Exists() ? Env.localization.GetString("u_ok") : "OK";
        titleText ??= Env.localization.Exists() ? Env.localization.GetString("u_message") : "";
        if (title.Exists()) title.text = titleText ?? "";
        if (content.Exists()) content.text = message ?? "";
        if (yesButtom.Exists()) yesButtom.text = yes ?? "";
        Show(noButtom, no);
        Show(cancelButtom, cancel); // the row they stand in centres the shown ones
        answer = result;
        msg = message;
        if (stopTime)
        {
            this.stopTime = true;
            timeScale = GameTime.timeScale;
            GameTime.timeScale = 0;
        }
    }

    static void Show(Label button, string text)
    {
        if (!button.Exists()) return;
        button.sceneObject.SetActive(text != null);
        if (text != null) button.text = text;
    }

    /// <summary>Reports the button whose label this is: 0 the first, 1 the second, anything else 2.</summary>
    public void Answer(Label text)
    {
        if (destroyed) return; // a second press in the same frame
        try
        {
            answer?.Invoke(text == yesButtom ? 0 : text == noButtom ? 1 : 2);
        }
        finally
        {
            Lgme.Log("Notification :" + msg + "\nAnswer: " + (text.Exists() ? text.text : ""));
            scene.Destroy(sceneObject);
            if (stopTime) GameTime.timeScale = timeScale;
            stopTime = false;
        }
    }
}
