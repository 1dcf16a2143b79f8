using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A short notice that rises from the bottom of its area, stays a moment and fades by itself. Copies of
/// the scene's template are pooled and reused; up to <see cref="MaxShown"/> show at once, each on its own
/// line above the earlier ones (the newest drawn on top), and later ones wait for a line.
/// </summary>
public sealed class PopMessage : Behaviour
{
    public int maxHeight = 160;
    /// <summary>The narrowest the notice gets, in interface units, so a word or two still reads as a notice.</summary>
    public float minWidth = 240;
    public Curve movementCurve = Curve.EaseInOut(0, 0, 0.45f, 1);
    public Curve backgroundCurve = new(new Keyframe(0, 1), new Keyframe(0.1f, 0), new Keyframe(0.7f, 0), new Keyframe(1, 1));
    public Curve textCurve = new(new Keyframe(0, 1), new Keyframe(0.1f, 0), new Keyframe(0.7f, 0), new Keyframe(1, 1));
    public Image background;
    public Label messageText;
    public RectTransform rectTransform;
    public Sound sound;
    public SoundMeta popSound;

    public static Color INFO => new(0.8f, 0.8f, 0.8f, 1);
    public static Color WARNING => new(1, 0.86f, 0.3f, 1);
    public static Color ERROR => new(1, 0.3f, 0.3f, 1);

    const float RiseTime = 1.35f;
    const float Span = 3f;

    /// <summary>The most notices shown at once, each on its own line above the last; later ones wait their turn.</summary>
    public const int MaxShown = 4;
    /// <summary>The most notices waiting for a line; beyond them a notice is only logged.</summary>
    public const int MaxWaiting = 32;
    /// <summary>The room between two stacked notices, in interface units.</summary>
    public const float StackSpacing = 12;

    static Pool<PopMessage> _pool;
    /// <summary>The idle copies: inactive, at (0, 0).</summary>
    public static Pool<PopMessage> pool => _pool ??= new Pool<PopMessage>(Create, Reset);

    // The notice on each line, bottom first; a line whose copy went with its screen is free.
    static readonly PopMessage[] lines = new PopMessage[MaxShown];
    static int waiting;
    [NonSerialized] int line = -1;

    static PopMessage()
    {
        Scene.created += _ =>
        {
            _pool = null;
            Array.Clear(lines);
            waiting = 0;
        };
    }

    static int FreeLine()
    {
        for (int i = 0; i < lines.Length; i++)
            if (!lines[i].Exists() || lines[i].line != i) return i;
        return -1;
    }

    static PopMessage Create()
    {
        var template = Env.popMessageTemplate;
        if (!template.Exists()) return null;
        var copy = template.scene.Instantiate(template.sceneObject, template.transform.parent, false);
        return copy.GetComponent<PopMessage>();
    }

    static void Reset(PopMessage p)
    {
        if (!p.Exists()) return;
        if (p.rectTransform.Exists()) p.rectTransform.anchoredPosition = Vector2.Zero;
        p.sceneObject.SetActive(false);
    }

    public static void Pop(string msg) => Pop(msg, INFO, 0);

    public static void Pop(string msg, Color color, float stayTime)
    {
        int free = FreeLine();
        if (free >= 0 && waiting == 0) Show(msg, color, stayTime, free);
        else if (waiting < MaxWaiting)
        {
            waiting++;
            Env.Run(WaitForLine(msg, color, stayTime));
        }
        else EngineLog.Warning("Too many notices at once; not shown: " + msg);
    }

    // Notices that arrive while every line is taken show in the order they came, as lines free.
    static IEnumerator WaitForLine(string msg, Color color, float stayTime)
    {
        int free;
        while ((free = FreeLine()) < 0) yield return null;
        waiting--;
        Show(msg, color, stayTime, free);
    }

    static void Show(string msg, Color color, float stayTime, int line)
    {
        PopMessage p;
        // A copy destroyed with its screen is dropped, never shown.
        do p = pool.Get(); while (p != null && !p.Exists());
        if (p == null)
        {
            Lgme.Exception("No pop message template for: " + msg);
            return;
        }
        p.transform.SetAsLastSibling();
        p.line = line;
        lines[line] = p;
        if (p.messageText.Exists())
        {
            p.messageText.text = msg ?? "";
            p.messageText.color = color;
            p.FitToText();
        }
        Env.Run(p.Animation(stayTime));
    }

    /// <summary>
    /// Makes the notice as wide as its text: the text's measured width and the room the text keeps
    /// from the edges (its padding), never narrower than <see cref="minWidth"/>.
    /// </summary>
    void FitToText()
    {
        if (!rectTransform.Exists()) return;
        var offsets = rectTransform.size - messageText.rectTransform.size; // the text's rectangle is inset in the notice's
        var width = Math.Max(minWidth, messageText.preferredSize.X + offsets.X);
        rectTransform.sizeDelta = new Vector2(width, rectTransform.sizeDelta.Y);
    }

    IEnumerator Animation(float stayTime)
    {
        float begin = GameTime.time;
        // Each line stands one notice's height (and a little room) above the one below it.
        var pos = new Vector2(0, line * ((rectTransform.Exists() ? rectTransform.size.Y : 0) + StackSpacing));
        var color = background.Exists() ? background.color : Color.white;
        var textColor = messageText.Exists() ? messageText.color : Color.white;
        sceneObject.SetActive(true);
        if (sound.Exists()) sound.Play(popSound, false);
        if (background.Exists()) background.color = color.WithAlpha(0);
        if (messageText.Exists()) messageText.color = textColor.WithAlpha(0);
        yield return null;

        while (GameTime.time - begin < RiseTime)
        {
            Apply((GameTime.time - begin) / Span, pos, color, textColor);
            yield return null;
        }
        if (stayTime > 0) yield return Wait.Seconds(stayTime);
        while (GameTime.time - begin - stayTime < Span)
        {
            Apply((GameTime.time - begin - stayTime) / Span, pos, color, textColor);
            yield return null;
        }
        if (line >= 0 && lines[line] == this) lines[line] = null;
        line = -1;
        pool.Return(this);
    }

    void Apply(float t, Vector2 pos, Color color, Color textColor)
    {
        if (rectTransform.Exists()) rectTransform.anchoredPosition = new Vector2(pos.X, pos.Y + (movementCurve?.Evaluate(t) ?? 0) * maxHeight);
        if (background.Exists()) background.color = color.WithAlpha(1 - (backgroundCurve?.Evaluate(t) ?? 0));
        if (messageText.Exists()) messageText.color = textColor.WithAlpha(1 - (textCurve?.Evaluate(t) ?? 0));
    }
}
