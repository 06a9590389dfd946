using System.Text;

namespace Busway.Platform;

/// <summary>
/// A one-line text field. A click (or Enter while the keyboard has it selected) starts editing; while
/// editing, the text typed each frame is appended (control characters are dropped, and no more than
/// <see cref="CharacterLimit"/> characters are kept, a surrogate pair counting as two and never split;
/// the limit holds typing only: a longer text set by code, such as a stored name, is shown and kept whole),
/// Backspace removes the last character, and Enter, Escape, Tab, a press elsewhere or hiding the field ends
/// the edit. <see cref="OnValueChanged"/> runs once per frame in which the text changed (and when code sets
/// <see cref="Text"/> to something new); <see cref="OnEndEdit"/> runs when an edit ends. The field shows its
/// text in <see cref="TextComponent"/>, and <see cref="PlaceholderComponent"/> while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private readonly StringBuilder _edit = new();
    private string _text = "";
    private string _placeholder = "";
    private int _limit;
    private Text? _textComponent;
    private Text? _placeholderComponent;

    public InputField()
    {
        OnValueChanged.Owner = this;
        OnEndEdit.Owner = this;
    }

    public UiEvent<string> OnValueChanged { get; } = new("OnValueChanged");
    public UiEvent<string> OnEndEdit { get; } = new("OnEndEdit");

    /// <summary>True while the player is typing into this field.</summary>
    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters typing may reach; 0 means no limit. Text set by code is never cut to it.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set => _limit = Math.Max(0, value);
    }

    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            Refresh();
        }
    }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Refresh();
        }
    }

    public Text? PlaceholderComponent
    {
        get => _placeholderComponent;
        set
        {
            _placeholderComponent = value;
            Refresh();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing, as a click would (if the field can respond).</summary>
    public void ActivateInputField() => Engine.Current.GetSystem<UiSystem>().BeginEdit(this);

    /// <summary>Ends editing, running <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) Engine.Current.GetSystem<UiSystem>().EndEdit();
    }

    internal override void Submit(UiSystem ui) => ui.BeginEdit(this);

    /// <summary>Applies a frame's typing; true when the text changed.</summary>
    internal bool ApplyTyping(bool backspace, string? typed)
    {
        _edit.Clear().Append(_text);
        if (backspace && _edit.Length > 0)
        {
            var cut = _edit.Length >= 2 && char.IsLowSurrogate(_edit[^1]) && char.IsHighSurrogate(_edit[^2]) ? 2 : 1;
            _edit.Length -= cut;
        }
        if (typed is not null)
        {
            for (var i = 0; i < typed.Length; i++)
            {
                var c = typed[i];
                if (char.IsHighSurrogate(c))
                {
                    if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                    {
                        if (Room(2)) _edit.Append(c).Append(typed[i + 1]);
                        i++;
                    }
                    continue;
                }
                if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
                if (Room(1)) _edit.Append(c);
            }
        }
        if (_edit.Length == _text.Length && _edit.Equals(_text.AsSpan())) return false;
        _text = _edit.ToString();
        Refresh();
        OnValueChanged.Invoke(_text);
        return true;
    }

    private bool Room(int chars) => _limit == 0 || _edit.Length + chars <= _limit;

    private void SetText(string? value, bool notify)
    {
        var v = value ?? "";
        if (v == _text) return;
        _text = v;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (_textComponent is not null) _textComponent.text = _text;
        if (_placeholderComponent is not null)
        {
            _placeholderComponent.text = _placeholder;
            _placeholderComponent.Enabled = _text.Length == 0;
        }
    }
}
