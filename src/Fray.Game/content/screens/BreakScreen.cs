using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Builds the rewarded break's screen of <see cref="ScreenKit"/> pieces, hidden: a full-screen shade
/// holding a card of a "u_break_title" title, a portrait beside a heading and its text, the countdown
/// over a bar of the time left, and Skip (its key Esc). Its layer goes where it stands among the
/// canvas's screens: above the ones built before it.
/// </summary>
public static class BreakScreen
{
    const float PortraitSize = 300;

    public static BreakView Build(Transform canvas)
    {
        var root = ScreenKit.Shade(canvas, "Rewarded Break");
        // A break covers the game as a network's would; only the services' windows stand above it.
        root.GetComponent<Image>().color = Palette.panelDark.WithAlpha(0.97f);
        var o = root.sceneObject;
        o.SetActive(false);
        var view = o.AddComponent<BreakView>();

        var card = ScreenKit.Panel(root.transform, "Card", new Vector2(1240, 0));
        card.spacing = 30;
        card.GetComponent<Image>().color = Palette.panel.WithAlpha(1);
        card.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, 20);
        ScreenKit.Title(card.transform, "u_break_title");

        var body = ScreenKit.Row(card.transform, "Body", TextAnchor.MiddleLeft, spacing: 40).transform;
        var frame = ScreenKit.Node(body, "Portrait");
        var frameSize = frame.sceneObject.AddComponent<LayoutElement>();
        (frameSize.preferredWidth, frameSize.preferredHeight) = (PortraitSize, PortraitSize);
        ScreenKit.Background(frame.sceneObject, Palette.panelDark, 24);
        var face = ScreenKit.Node(frame.transform, "Face").Stretch(10, 10, 10, 10);
        view.portrait = face.sceneObject.AddComponent<Image>();
        view.portrait.raycastTarget = false;
        view.portraitFrame = frame.sceneObject;

        var words = ScreenKit.Column(body, "Words", TextAnchor.MiddleLeft, spacing: 16).transform;
        view.heading = Line(words, "Heading", ScreenKit.titleSize, Palette.text, 60);
        view.heading.bold = true;
        view.message = Line(words, "Message", ScreenKit.textSize, Palette.textDim, 170);
        view.message.wrap = true;

        var time = ScreenKit.Column(card.transform, "Time", spacing: 12).transform;
        view.countdown = ScreenKit.Text(time, "Countdown", "", ScreenKit.smallSize);
        view.countdown.color = Palette.accent;
        view.countdown.wrap = false;
        var bar = ScreenKit.Node(time, "Bar");
        var barSize = bar.sceneObject.AddComponent<LayoutElement>();
        (barSize.preferredWidth, barSize.preferredHeight) = (900, 14);
        ScreenKit.Background(bar.sceneObject, Palette.panelDark, 7).raycastTarget = false;
        var fill = ScreenKit.Node(bar.transform, "Fill").Stretch();
        view.progress = ScreenKit.Background(fill.sceneObject, Palette.accent, 7);
        view.progress.raycastTarget = false;
        view.progress.type = ImageType.Filled;
        view.progress.fillMethod = FillMethod.Horizontal;

        var buttons = ScreenKit.Row(card.transform, "Buttons").transform;
        view.skip = ScreenKit.Button(buttons, "Skip", "u_skip", width: 260, shortcut: InputActions.Back);
        view.skip.onClick.AddListener(view.Skip);

        view.keyCatchers = ScreenKit.Node(root.transform, "Key Catchers").sceneObject;
        return view;
    }

    // A left-aligned text of a fixed width beside the portrait.
    static Label Line(Transform parent, string name, float size, Color color, float height)
    {
        var label = ScreenKit.Text(parent, name, "", size, TextAnchor.UpperLeft);
        label.color = color;
        label.wrap = false;
        var e = label.sceneObject.AddComponent<LayoutElement>();
        (e.preferredWidth, e.preferredHeight) = (760, height);
        return label;
    }
}
