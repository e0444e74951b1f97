using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>A one-line text entry: focused by a click, typed text inserted at the caret, Backspace, Delete, Left,
/// Right, Home and End edit it, Enter or a click elsewhere ends the edit (<see cref="OnEndEdit"/>). Focusing it
/// selects its whole text, so typing replaces what stood there and one Backspace clears it; moving the caret keeps
/// the text and drops the selection.</summary>
public sealed class UIInputField : Component
{
    public UIInputField() : base(shapesLayout: true) { }

    private string _text = "";
    private int _caret;
    private bool _focused;
    private bool _allSelected;

    public bool Interactable { get; set; } = true;

    /// <summary>Setting it (cut to <see cref="CharacterLimit"/>) calls <see cref="OnValueChanged"/> when it differs.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>At most this many characters; 0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public int CaretPosition => _caret;
    public bool IsFocused => _focused;
    /// <summary>Whether the whole text is selected (the next typing or Backspace replaces it).</summary>
    public bool IsAllSelected => _focused && _allSelected && _text.Length > 0;
    public string Placeholder { get; set; } = "";
    /// <summary>The scene's wiring of a change of the text (operations taking the text, or nothing); copies keep it.</summary>
    public ControlEvent<string> OnValueChanged { get; } = new();
    /// <summary>The scene's wiring of the end of an edit; copies keep it.</summary>
    public ControlEvent<string> OnEndEdit { get; } = new();
    /// <summary>For the host's own uses (raised after the bindings): a copy does not keep its handlers.</summary>
    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;

    /// <summary>Starts editing with the caret at the end.</summary>
    public void Focus()
    {
        if (!Interactable) return;
        World.UI.SetFocus(this);
    }

    /// <summary>Ends the edit and calls <see cref="OnEndEdit"/> (nothing when it is not focused).</summary>
    public void EndEdit()
    {
        if (_focused) World.UI.SetFocus(null);
    }

    internal void SetFocusedState(bool focused, bool notify)
    {
        if (_focused == focused) return;
        _focused = focused;
        _allSelected = focused;
        if (focused) _caret = _text.Length;
        else if (notify)
        {
            OnEndEdit.Invoke(_text);
            EditEnded?.Invoke(_text);
        }
    }

    /// <summary>Inserts typed text at the caret, as far as the limit allows; control characters are dropped.</summary>
    internal void Type(string typed)
    {
        bool replace = IsAllSelected;
        var room = CharacterLimit > 0 ? CharacterLimit - (replace ? 0 : _text.Length) : int.MaxValue;
        if (room <= 0) return;
        var insert = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (insert.Length == room) break;
            insert.Append(ch);
        }
        if (insert.Length == 0) return;
        if (replace)
        {
            _allSelected = false;
            SetText(insert.ToString(), notify: true);
            _caret = _text.Length;
            return;
        }
        var caret = _caret + insert.Length;
        SetText(_text.Insert(_caret, insert.ToString()), notify: true);
        _caret = caret;
    }

    internal void Backspace()
    {
        if (ClearSelection()) return;
        if (_caret == 0) return;
        var caret = _caret - 1;
        SetText(_text.Remove(caret, 1), notify: true);
        _caret = caret;
    }

    internal void DeleteForward()
    {
        if (ClearSelection()) return;
        if (_caret >= _text.Length) return;
        var caret = _caret;
        SetText(_text.Remove(caret, 1), notify: true);
        _caret = caret;
    }

    internal void MoveCaret(int position)
    {
        _allSelected = false;
        _caret = Math.Clamp(position, 0, _text.Length);
    }

    private bool ClearSelection()
    {
        if (!IsAllSelected) return false;
        _allSelected = false;
        SetText("", notify: true);
        _caret = 0;
        return true;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (notify)
        {
            OnValueChanged.Invoke(value);
            ValueChanged?.Invoke(value);
        }
    }

    internal override void ResetAfterCopy()
    {
        _focused = false;
        _allSelected = false;
        _caret = 0;
    }
}
