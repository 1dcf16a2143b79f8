namespace Fray.Engine;

public enum ContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text field. Pressing it gives it the keyboard focus; while focused it takes the typed
/// characters, moves the caret with the arrows, Home and End (Shift extends the selection, Ctrl+A
/// selects all), deletes with Backspace and Delete, and ends with Enter, Escape (which restores the
/// text it had) or a press elsewhere. The character limit and the numeric filters hold for typed text;
/// text set by code is cut to the limit too.
/// </summary>
public sealed class TextInput : Selectable, IPointerClickHandler
{
    [Authored] string _text = "";
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    /// <summary>Shows the text (and the caret, drawn by the App).</summary>
    public Label textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Label placeholder;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }
    /// <summary>Where typing goes, 0..text length.</summary>
    public int caretPosition { get; private set; }
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionAnchor { get; private set; }
    public int selectionStart => Math.Min(caretPosition, selectionAnchor);
    public int selectionEnd => Math.Max(caretPosition, selectionAnchor);
    public string selectedText => _text.Substring(selectionStart, selectionEnd - selectionStart);

    string textAtFocus = "";

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
        if (value == _text) { RefreshLabels(); return; }
        _text = value;
        caretPosition = Math.Min(caretPosition, _text.Length);
        selectionAnchor = Math.Min(selectionAnchor, _text.Length);
        RefreshLabels();
        if (notify) onValueChanged.Invoke(_text);
    }

    public override void Awake()
    {
        base.Awake();
        RefreshLabels();
    }

    public void OnPointerClick(PointerEventData e) { }

    public override void OnSelect()
    {
        if (!interactable) return;
        isFocused = true;
        textAtFocus = _text;
        caretPosition = _text.Length;
        selectionAnchor = 0; // the whole text is selected, so typing replaces it
    }

    public override void OnDeselect() => EndEdit();

    public override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) EndEdit();
        if (scene?.interfaceEvents.selected == this) scene.interfaceEvents.SetSelected(null);
    }

    void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        selectionAnchor = caretPosition;
        onEndEdit.Invoke(_text);
    }

    public void Select(int start, int end)
    {
        selectionAnchor = Math.Clamp(start, 0, _text.Length);
        caretPosition = Math.Clamp(end, 0, _text.Length);
    }

    public override void Update()
    {
        if (!isFocused) return;
        var input = scene.input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);

        if (input.GetKeyDown(Key.Escape))
        {
            SetText(textAtFocus, true);
            scene.interfaceEvents.SetSelected(null);
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            scene.interfaceEvents.SetSelected(null);
            return;
        }
        if (ctrl && input.GetKeyDown(Key.A)) { Select(0, _text.Length); return; }
        if (input.GetKeyDown(Key.LeftArrow)) MoveCaret(selectionStart != selectionEnd && !shift ? selectionStart : caretPosition - 1, shift);
        if (input.GetKeyDown(Key.RightArrow)) MoveCaret(selectionStart != selectionEnd && !shift ? selectionEnd : caretPosition + 1, shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(Key.Backspace))
        {
            if (selectionStart != selectionEnd) DeleteSelection();
            else if (caretPosition > 0) { int c = caretPosition - 1; Replace(c, 1, ""); caretPosition = selectionAnchor = c; }
        }
        if (input.GetKeyDown(Key.Delete))
        {
            if (selectionStart != selectionEnd) DeleteSelection();
            else if (caretPosition < _text.Length) Replace(caretPosition, 1, "");
        }
        foreach (char ch in input.inputString) Type(ch);
    }

    void MoveCaret(int to, bool extend)
    {
        caretPosition = Math.Clamp(to, 0, _text.Length);
        if (!extend) selectionAnchor = caretPosition;
    }

    void DeleteSelection()
    {
        int s = selectionStart;
        Replace(s, selectionEnd - s, "");
        caretPosition = selectionAnchor = s;
    }

    /// <summary>Types one character at the caret (replacing the selection), as the keyboard would.</summary>
    public void Type(char ch)
    {
        if (!isFocused || char.IsControl(ch)) return;
        int s = selectionStart, len = selectionEnd - s;
        if (!Accepts(ch, s, len)) return;
        if (characterLimit > 0 && _text.Length - len + 1 > characterLimit) return;
        Replace(s, len, ch.ToString());
        caretPosition = selectionAnchor = s + 1;
    }

    bool Accepts(char ch, int at, int replacing)
    {
        var rest = _text.Remove(at, replacing);
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return !(at == 0 && rest.StartsWith('-'));
                return ch == '-' && at == 0 && !rest.StartsWith('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return !(at == 0 && rest.StartsWith('-'));
                if (ch == '-') return at == 0 && !rest.StartsWith('-');
                if (ch == '.' || ch == ',') return !rest.Contains('.') && !rest.Contains(',') && !(at == 0 && rest.StartsWith('-'));
                return false;
            default:
                return true;
        }
    }

    void Replace(int at, int count, string with)
    {
        SetText(_text.Remove(at, count).Insert(at, with), true);
    }

    void RefreshLabels()
    {
        if (textComponent != null && !textComponent.destroyed) textComponent.text = _text;
        if (placeholder != null && !placeholder.destroyed) placeholder.sceneObject.SetActive(_text.Length == 0);
    }
}
