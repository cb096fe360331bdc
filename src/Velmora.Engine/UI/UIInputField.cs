using System.Text;

namespace Velmora.Engine;

/// <summary>
/// A one-line text box. <see cref="Value"/> is what was typed; <see cref="ShownText"/> is what its text
/// element shows, the value followed by one invisible character (the name checks cut it off). A password
/// field's text element shows a mask instead of the letters. The desktop edits it through a text box;
/// headless code types with <see cref="Type"/>.
/// </summary>
public sealed class UIInputField : UISelectable
{
    public const char TrailingCharacter = '\u200B';

    private string _value = "";
    private bool _isPassword;
    private int _maxLength;
    private UIText? _textComponent;
    private UIText? _placeholder;

    public string Value
    {
        get => _value;
        set
        {
            var clipped = Clip(value ?? "");
            if (clipped == _value) return;
            _value = clipped;
            Refresh();
            ValueChanged?.Invoke(_value);
        }
    }

    public string ShownText => _value + TrailingCharacter;

    /// <summary>What the text element draws: the value, or a mask for a password, with the trailing character.</summary>
    public string DisplayedText => (_isPassword ? new string(MaskCharacter, _value.Length) : _value) + TrailingCharacter;

    public bool IsPassword
    {
        get => _isPassword;
        set { _isPassword = value; Refresh(); }
    }

    public char MaskCharacter { get; set; } = '*';

    /// <summary>The most text units the value may hold; 0 for no limit.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set { _maxLength = Math.Max(0, value); Value = _value; }
    }

    /// <summary>The text element that shows what was typed.</summary>
    public UIText? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Refresh(); }
    }

    /// <summary>The hint shown while the value is empty.</summary>
    public UIText? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    public bool IsFocused { get; internal set; }

    /// <summary>The button Enter presses once it has ended the edit (a form's confirm button), if any.</summary>
    public UIButton? SubmitButton { get; set; }

    public event Action<string>? ValueChanged;

    /// <summary>Raised when editing ends: focus leaves the field or the player submits it.</summary>
    public event Action<string>? EndEdit;

    protected override bool IsHighlightedWithoutPointer => IsFocused;

    /// <summary>Types text at the end as the player would: ignored when not interactable; a backspace deletes.</summary>
    public bool Type(string text)
    {
        if (!IsInteractable) return false;
        var value = new StringBuilder(_value);
        foreach (var c in text)
        {
            if (c == '\b') { if (value.Length > 0) value.Length -= char.IsLowSurrogate(value[^1]) && value.Length > 1 ? 2 : 1; }
            else if (!char.IsControl(c)) value.Append(c);
        }
        Value = value.ToString();
        return true;
    }

    public void Focus() => UiSystem.Of(Runtime).Focus(this);

    /// <summary>Ends editing, as pressing Enter does, then presses the form's <see cref="SubmitButton"/>.</summary>
    public void Submit()
    {
        if (IsFocused) UiSystem.Of(Runtime).Focus(null);
        else EndEdit?.Invoke(_value);
        if (SubmitButton is { } button && button.GameObject.ActiveInHierarchy) button.PerformClick();
    }

    internal void RaiseEndEdit() => EndEdit?.Invoke(_value);

    private string Clip(string value)
    {
        if (_maxLength <= 0 || value.Length <= _maxLength) return value;
        var cut = _maxLength;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }

    private void Refresh()
    {
        if (_textComponent is not null)
        {
            _textComponent.RichText = false;
            _textComponent.Text = DisplayedText;
        }
        if (_placeholder is not null) _placeholder.Enabled = _value.Length == 0;
    }
}
