using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The speech bubble of the pre-battle conversations: a rounded white panel with the speaker's words
/// and a little tail under it, standing over the speaker's head; every page of every level shows
/// its words in it.
/// </summary>
public static class DialogScreens
{
    public static SpeechBubble Build(Transform canvas)
    {
        var layer = ScreenKit.Node(canvas, "Dialog").Stretch();
        var o = ScreenKit.Node(layer.transform, "Speech Bubble");
        o.sizeDelta = new Vector2(620, 150);
        o.pivot = new Vector2(0.5f, 0);
        var bubble = o.sceneObject.AddComponent<SpeechBubble>();
        var tail = ScreenKit.Node(o.transform, "Tail");
        tail.Set(new Vector2(0.5f, 0), new Vector2(0, -14), new Vector2(34, 34), new Vector2(0.5f, 0.5f));
        ScreenKit.Background(tail.sceneObject, Palette.text, 4).raycastTarget = false;
        var face = ScreenKit.Node(o.transform, "Face").Stretch();
        ScreenKit.Background(face.sceneObject, Palette.text, 40).raycastTarget = false;
        bubble.label = ScreenKit.Text(face.transform, "Words", "", ScreenKit.smallSize);
        bubble.label.rectTransform.Stretch(28, 18, 28, 18);
        bubble.label.color = Palette.textDark;
        bubble.label.wrap = true;
        o.sceneObject.SetActive(false);
        return bubble;
    }
}
