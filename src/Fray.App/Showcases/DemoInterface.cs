/*
 * Builds a demonstration panel as a tree of scene objects under one canvas and returns the canvas.
 * Node makes an empty rectangle, while Panel and Text put an image or a label on one; Build then
 * adds the controls and hands them the graphics they drive. After that the panel runs by itself:
 * listeners rewrite the button and slider texts, and Cooldown animates the picture in its Update.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.App;

/// <summary>
/// A small panel that shows the interface toolkit at work over the scene: a title, a button that
/// counts its clicks (Space presses it too), a slider, a cooldown picture with a radial fill, a
/// toggle and a text field. Shown by --showcase interface.
/// </summary>
public static class DemoInterface
{
    /// <summary>
    /// Loops without end and keeps no state of its own, since its phase is worked out afresh from
    /// GameTime.time.
    /// </summary>
    sealed class Cooldown : Behaviour
    {
        /// <summary>
        /// Update uses image and label without a null check, so both must be assigned before it
        /// first runs.
        /// </summary>
        public Image image;
        public Label label;
        public float seconds = 4f;
        /// <summary>
        /// A share of the cycle, not seconds: 0.3 of 4 seconds starts the loop 1.2 seconds in.
        /// </summary>
        public float startAt = 0.3f;
        public override void Update()
        {
            // The remainder keeps t below 1, so the label counts 4, 3, 2, 1 and skips 0. At time
            // 0, t is 0.3, the fill 0.7 and the label 3 (2.8 rounded up); at 2.8 seconds t wraps
            // to 0 and the picture is full again. seconds must not be zero.
            float t = (GameTime.time / seconds + startAt) % 1f;
            image.fillAmount = 1f - t;
            label.text = MathF.Ceiling((1f - t) * seconds).ToString("N0");
        }
    }

    public static SceneObject Build(Scene scene)
    {
        var canvas = new SceneObject("Demo canvas") { layer = Layers.UI };
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().sortOrder = 10;

        var panel = Node("Panel", canvas.transform).Set(new(1, 1), new(-40, -40), new(620, 780));
        Panel(panel, Palette.panel, 28);

        var title = Text("Title", panel.transform, "Fray — interface", 52, true);
        title.rectTransform.Set(new(0.5f, 1), new(0, -30), new(560, 70));

        // A button that counts.
        var buttonRect = Node("Button", panel.transform).Set(new(0.5f, 1), new(-110, -150), new(300, 96));
        // The radius is half the height of 96, which rounds the ends fully; the slider's track and
        // handle follow the same rule.
        var buttonImage = Panel(buttonRect, Palette.accent, 48);
        var button = buttonRect.sceneObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        // This is an action and not a key, so the hint text below, which names Space, must follow
        // if Jump is bound elsewhere.
        button.shortcut = InputActions.Jump;
        var buttonLabel = Text("Label", buttonRect.transform, "Battle!", 40, true);
        buttonLabel.color = Palette.textDark;
        buttonLabel.rectTransform.Stretch();
        // The listener captures this variable, so the count outlives Build and starts anew with
        // each panel built.
        int clicks = 0;
        button.onClick.AddListener(() => buttonLabel.text = $"Battle! ×{++clicks}");

        // A cooldown picture with a radial fill.
        var iconRect = Node("Cooldown", panel.transform).Set(new(1, 1), new(-40, -110), new(170, 170));
        Panel(iconRect, Palette.panelDark, 85);
        var icon = Node("Icon", iconRect.transform);
        icon.Stretch(10, 10, 10, 10);
        var iconImage = icon.sceneObject.AddComponent<Image>();
        iconImage.sprite = Sprite.Generate(64, 64, static (x, y) =>
        {
            // The half steps sample pixel centres, which keeps the disc symmetric: columns 0 and
            // 63 give 0.008 and 0.992.
            float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
            // Doubled so that d is 1 where the circle touches the sides; the corner pixel gets
            // about 1.39 and turns clear.
            float d = Vector2.Distance(new(u, v), new(0.5f, 0.5f)) * 2f;
            if (d > 1f) return Color.clear;
            var warm = Color.Lerp(Palette.accent, Palette.bad, v);
            // The factor 1.3 brings the full tint in at d = 0.77, leaving a solid coloured rim
            // around the white centre.
            return Color.Lerp(Color.white, warm, MathF.Min(1, d * 1.3f));
        });
        iconImage.type = ImageType.Filled;
        iconImage.fillMethod = FillMethod.Radial360;
        // The icon is 170 less 10 on either side, so 75 is half of 150 and matches the round
        // backing.
        iconImage.cornerRadius = 75;
        var count = Text("Seconds", iconRect.transform, "", 56, true);
        count.color = Palette.textDark;
        count.rectTransform.Stretch();
        var cd = iconRect.sceneObject.AddComponent<Cooldown>();
        cd.image = iconImage;
        cd.label = count;

        // A slider.
        var sliderCaption = Text("Sensitivity", panel.transform, "View sensitivity", 34, false);
        sliderCaption.alignment = TextAnchor.MiddleLeft;
        sliderCaption.color = Palette.textDim;
        sliderCaption.rectTransform.Set(new(0, 1), new(40, -300), new(540, 50));
        var sliderRect = Node("Slider", panel.transform).Set(new(0.5f, 1), new(0, -370), new(540, 36));
        Panel(sliderRect, Palette.panelDark, 18);
        var fill = Node("Fill", sliderRect.transform);
        // With no size of its own the fill spans its anchors, here 60 % of the track, or 324 of
        // 540.
        fill.anchorMin = Vector2.Zero; fill.anchorMax = new(0.6f, 1); fill.sizeDelta = Vector2.Zero;
        // Taken out of pointer hits so that a press on the filled part reaches the slider beneath.
        Panel(fill, Palette.primary, 18).raycastTarget = false;
        var handle = Node("Handle", sliderRect.transform);
        handle.anchorMin = handle.anchorMax = new(0.6f, 0.5f); handle.sizeDelta = new(56, 56);
        var handleImage = Panel(handle, Palette.text, 28);
        var slider = sliderRect.sceneObject.AddComponent<Slider>();
        slider.targetGraphic = handleImage;
        slider.fillRect = fill;
        slider.handleRect = handle;
        // Set before the listener below is attached, so the "60 %" text and the 0.6 anchors are
        // written by hand; change them together.
        slider.value = 0.6f;
        var sliderValue = Text("Value", panel.transform, "60 %", 34, true);
        sliderValue.alignment = TextAnchor.MiddleRight;
        // This box overlaps the caption's on the same row; the opposite alignments keep the two
        // texts apart.
        sliderValue.rectTransform.Set(new(1, 1), new(-40, -300), new(200, 50));
        slider.onValueChanged.AddListener(v => sliderValue.text = $"{v * 100:0} %");

        // A toggle.
        var toggleRect = Node("Toggle", panel.transform).Set(new(0, 1), new(40, -450), new(64, 64));
        var box = Panel(toggleRect, Palette.panelDark, 14);
        var check = Node("Check", toggleRect.transform);
        check.Stretch(12, 12, 12, 12);
        Panel(check, Palette.good, 8).raycastTarget = false;
        var toggle = toggleRect.sceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        // Finds the image that Panel has just added, so it must come after that call.
        toggle.graphic = check.GetComponent<Image>();
        toggle.isOn = true;
        var toggleLabel = Text("Caption", panel.transform, "Vertical sync — Ünïcödé, Кириллица", 32, false);
        toggleLabel.alignment = TextAnchor.MiddleLeft;
        toggleLabel.rectTransform.Set(new(0, 1), new(130, -450), new(470, 64));

        // A text field.
        var fieldRect = Node("Name", panel.transform).Set(new(0.5f, 1), new(0, -560), new(540, 80));
        var fieldImage = Panel(fieldRect, Palette.panelLight, 16);
        var fieldText = Text("Text", fieldRect.transform, "", 36, false);
        fieldText.alignment = TextAnchor.MiddleLeft;
        fieldText.rectTransform.Stretch(20, 0, 20, 0);
        var placeholder = Text("Placeholder", fieldRect.transform, "Type a name…", 36, false);
        placeholder.alignment = TextAnchor.MiddleLeft;
        placeholder.color = Palette.textDim;
        // The same insets as the typed text, so the prompt sits exactly where typing will appear.
        placeholder.rectTransform.Stretch(20, 0, 20, 0);
        var field = fieldRect.sceneObject.AddComponent<TextInput>();
        field.targetGraphic = fieldImage;
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        field.characterLimit = 24;

        var hint = Text("Hint", panel.transform, "Click or tap the controls; Space presses the button.", 26, false);
        hint.color = Palette.textDim;
        hint.rectTransform.Set(new(0.5f, 0), new(0, 24), new(560, 70));
        return canvas;
    }

    /// <summary>
    /// Sets the UI layer on the new object itself instead of relying on the parent's.
    /// </summary>
    static RectTransform Node(string name, Transform parent) => new SceneObject(name, parent) { layer = Layers.UI }.AddComponent<RectTransform>();

    static Image Panel(RectTransform rect, Color color, float radius)
    {
        var img = rect.sceneObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Makes a child object for the label, so a parent that already carries an image keeps its own
    /// graphic; colour and alignment are left for the caller.
    /// </summary>
    static Label Text(string name, Transform parent, string text, float size, bool bold)
    {
        var rect = Node(name, parent);
        var label = rect.sceneObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        return label;
    }
}
