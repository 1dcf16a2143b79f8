using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The speech bubble of a conversation: a panel on the screen that stands over its speaker's head as
/// the camera of the page sees it, with what the speaker says.
/// </summary>
public sealed class SpeechBubble : Behaviour
{
    public Label label;
    /// <summary>How far above the anchor (the page, at the speaker's head) the bubble's tail points.</summary>
    public float lift = 0.5f;

    [NonSerialized] public Transform anchor;

    /// <summary>Shows the text of <paramref name="key"/> over <paramref name="at"/>.</summary>
    public void Say(string key, Transform at)
    {
        anchor = at;
        if (label != null) label.text = Env.localization.Exists() ? Env.localization.GetString(key) : key;
        sceneObject.SetActive(true);
        Follow();
    }

    public void Hide()
    {
        anchor = null;
        sceneObject.SetActive(false);
    }

    public override void LateUpdate() => Follow();

    void Follow()
    {
        var camera = Camera.main;
        var rect = GetComponent<RectTransform>();
        if (anchor == null || camera == null || rect == null) return;
        var canvas = Env.canvas?.GetComponent<Canvas>();
        float scale = canvas != null ? canvas.scaleFactor : 1;
        var p = camera.WorldToScreenPoint(anchor.position + Vector3.UnitY * lift);
        if (p.Z <= 0) return;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = new Vector2(p.X, p.Y) / scale;
    }
}
