using CityRush.Engine.Events;
using CityRush.Engine.Input;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

/// <summary>
/// A one-line box the player types into: a click focuses it, typed characters are added (control
/// characters never are), Backspace removes the last one, Enter or a press elsewhere ends the edit.
/// Its text shows in <see cref="textLabel"/>, with <see cref="placeholder"/> shown while it is empty
/// and not focused. <see cref="characterLimit"/> 0 means no limit.
/// </summary>
public sealed class TextField : InteractiveElement, IPointerClickTarget
{
    public const float CaretBlinkSeconds = 0.53f;

    public TextLabel? textLabel;
    public TextLabel? placeholder;
    public int characterLimit;
    public GameEvent<string> onValueChanged = new();
    public GameEvent<string> onEndEdit = new();

    private string _text = string.Empty;
    private string? _shownText;
    private bool _shownCaret;
    private double _focusedAt;

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    protected override void OnWake()
    {
        base.OnWake();
        onValueChanged.ReportTo(Log);
        onEndEdit.ReportTo(Log);
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Unfocus();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) Focus();
    }

    public void Focus()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        InterfaceSystem.Of(World).SetFocus(this);
        IsFocused = true;
        _focusedAt = Time.UnscaledTime;
        Refresh();
    }

    /// <summary>Ends the edit: the field loses focus and <see cref="onEndEdit"/> runs.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        InterfaceSystem.Of(World).ClearFocus(this);
        Refresh();
        onEndEdit.Invoke(_text);
    }

    protected override void OnFrame()
    {
        if (IsFocused)
        {
            if (!IsInteractable()) { Unfocus(); return; }
            var input = InputSystem.Of(World);
            string typed = input.TypedText;
            if (typed.Length > 0) SetText(_text + typed, notify: true);
            if (input.GetKeyRepeated(Key.Backspace) && _text.Length > 0)
                SetText(_text[..^(char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1)], notify: true);
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Escape))
            {
                Unfocus();
                return;
            }
        }
        Refresh();
    }

    private void SetText(string value, bool notify)
    {
        var clean = StripControl(value);
        if (characterLimit > 0 && clean.Length > characterLimit) clean = clean[..characterLimit];
        if (clean == _text) return;
        _text = clean;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private static string StripControl(string s)
    {
        foreach (char c in s) if (char.IsControl(c)) return string.Concat(s.Where(ch => !char.IsControl(ch)));
        return s;
    }

    private bool CaretOn => IsFocused && ((int)((Time.UnscaledTime - _focusedAt) / CaretBlinkSeconds) & 1) == 0;

    /// <summary>Writes the text (and the blinking caret) into the labels when either changed.</summary>
    private void Refresh()
    {
        if (Object.World == null) return;
        bool caret = CaretOn;
        if (textLabel != null && (!ReferenceEquals(_shownText, _text) || caret != _shownCaret))
        {
            textLabel.text = caret ? _text + "|" : _text;
            _shownText = _text;
            _shownCaret = caret;
        }
        if (placeholder != null) placeholder.Object.SetActive(_text.Length == 0 && !IsFocused);
    }
}
