namespace Tavlimo.Engine;

/// <summary>A one-line text entry: focus by tap, caret, typed characters, backspace, delete, arrows, paste.</summary>
/// <remarks>
/// A tap on the field focuses it; a press anywhere else, Enter, or deactivation ends the edit
/// (<see cref="OnEndEdit"/>). While focused it takes typed characters at the caret, Backspace, Delete,
/// Left/Right, Home/End and Ctrl+V (the clipboard's text, line breaks dropped), keeping to
/// <see cref="CharacterLimit"/>. <see cref="OnValueChanged"/> follows every change made by typing.
/// </remarks>
public sealed class InputField : Component
{
    private string _text = "";
    private int _caret;
    private TextWidget? _textComponent;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (CharacterLimit > 0 && _text.Length > CharacterLimit) _text = _text[..CharacterLimit];
            _caret = Math.Clamp(_caret, 0, _text.Length);
            SyncText();
        }
    }

    /// <summary>The text widget that shows <see cref="Text"/>; kept in step with it.</summary>
    public TextWidget? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            SyncText();
        }
    }

    /// <summary>Shown while the text is empty (the renderer hides it otherwise).</summary>
    public TextWidget? Placeholder { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    /// <summary>Where typing goes: 0 before the first character, <c>Text.Length</c> after the last.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    /// <summary>Takes the keyboard (the caret goes to the end); any other focused field ends its edit.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Object.Scene.App.Ui.SetFocus(this);
    }

    /// <summary>Gives the keyboard back and ends the edit.</summary>
    public void Blur()
    {
        if (IsFocused) Object.Scene.App.Ui.SetFocus(null);
    }

    internal void Focused()
    {
        IsFocused = true;
        _caret = _text.Length;
    }

    internal void Blurred(App app)
    {
        IsFocused = false;
        try
        {
            OnEndEdit?.Invoke(_text);
        }
        catch (Exception e)
        {
            app.ReportError(this, "OnEndEdit", e);
        }
    }

    /// <summary>Applies this frame's keys and typed characters; true when the edit should end (Enter).</summary>
    internal bool Edit(InputState input, IPlatform platform, App app)
    {
        var before = _text;
        int caret = CaretPosition;
        bool submit = false;

        if (input.ControlHeld && input.WasKeyPressed(Key.V))
            caret = Insert(caret, platform.ClipboardText ?? "");
        else if (input.TypedText.Length > 0)
            caret = Insert(caret, input.TypedText);

        if (input.WasKeyPressed(Key.Backspace) && caret > 0)
        {
            int n = CharLengthBefore(_text, caret);
            _text = _text.Remove(caret - n, n);
            caret -= n;
        }
        if (input.WasKeyPressed(Key.Delete) && caret < _text.Length)
            _text = _text.Remove(caret, CharLengthAt(_text, caret));
        if (input.WasKeyPressed(Key.Left) && caret > 0) caret -= CharLengthBefore(_text, caret);
        if (input.WasKeyPressed(Key.Right) && caret < _text.Length) caret += CharLengthAt(_text, caret);
        if (input.WasKeyPressed(Key.Home)) caret = 0;
        if (input.WasKeyPressed(Key.End)) caret = _text.Length;
        if (input.WasKeyPressed(Key.Enter)) submit = true;

        _caret = caret;
        if (_text != before)
        {
            SyncText();
            try
            {
                OnValueChanged?.Invoke(_text);
            }
            catch (Exception e)
            {
                app.ReportError(this, "OnValueChanged", e);
            }
        }
        return submit;
    }

    private int Insert(int caret, string typed)
    {
        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed)
            if (!char.IsControl(ch)) clean.Append(ch);
        var add = clean.ToString();
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - _text.Length);
            if (add.Length > room)
            {
                // Never cut a surrogate pair in half.
                int cut = room;
                if (cut > 0 && char.IsHighSurrogate(add[cut - 1])) cut--;
                add = add[..cut];
            }
        }
        if (add.Length == 0) return caret;
        _text = _text.Insert(caret, add);
        return caret + add.Length;
    }

    private static int CharLengthBefore(string s, int caret) =>
        caret >= 2 && char.IsLowSurrogate(s[caret - 1]) && char.IsHighSurrogate(s[caret - 2]) ? 2 : 1;

    private static int CharLengthAt(string s, int caret) =>
        caret + 1 < s.Length && char.IsHighSurrogate(s[caret]) && char.IsLowSurrogate(s[caret + 1]) ? 2 : 1;

    private void SyncText()
    {
        if (_textComponent != null) _textComponent.Text = _text;
    }

    internal override void OnActiveChanged(bool active)
    {
        if (!active) Blur();
    }

    protected internal override void OnEnabledChanged()
    {
        if (!Enabled) Blur();
    }

    protected internal override void OnDetached()
    {
        if (IsFocused) Object.Scene.App.Ui.SetFocus(null);
    }
}
