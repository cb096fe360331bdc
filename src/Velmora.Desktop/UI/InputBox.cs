using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Velmora.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Velmora.Desktop;

/// <summary>A Myra text box that edits one input field of the model; the model's value is the truth.</summary>
internal sealed class InputBox
{
    private readonly UiResources _resources;
    private uint _cursorColour;

    public InputBox(UiResources resources, UIInputField field)
    {
        _resources = resources;
        Field = field;
        UseMyrasStylesheet();
        TextBox = new TextBox
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            TextVerticalAlignment = VerticalAlignment.Top,
            Background = null,
            FocusedBackground = null,
            DisabledBackground = null,
            OverBackground = null,
            Border = null,
            FocusedBorder = null,
            OverBorder = null,
            DisabledBorder = null,
            Padding = new Myra.Graphics2D.Thickness(0),
            Margin = new Myra.Graphics2D.Thickness(0),
            Selection = new SolidBrush(new Color(60, 120, 220) * 0.45f),
            Text = field.Value,
        };
        TextBox.TextChangedByUser += (_, _) => TakeTyped();
    }

    /// <summary>A text box takes what its own settings leave open from Myra's stylesheet, loaded when the first is made.</summary>
    private static void UseMyrasStylesheet()
    {
        if (Stylesheet.Current.TextBoxStyles.Count == 0) Stylesheet.Current = Myra.DefaultAssets.DefaultStylesheet;
    }

    public UIInputField Field { get; }
    public TextBox TextBox { get; }
    public int LineHeight { get; private set; } = 24;
    public float VerticalFraction { get; private set; } = 0.5f;

    /// <summary>Brings the box in line with the model before it is drawn.</summary>
    public void Sync(UIText text, float pixelScale)
    {
        var box = TextBox;
        var interactable = Field.IsEnabled;
        box.Enabled = interactable;
        box.Readonly = !interactable;
        box.PasswordField = Field.IsPassword;
        var font = _resources.Font((int)MathF.Round(text.FontSize * pixelScale));
        if (box.Font != font) box.Font = font;
        LineHeight = font.LineHeight;
        VerticalFraction = text.Alignment switch
        {
            TextAnchor.TopLeft or TextAnchor.TopCenter or TextAnchor.TopRight => 0f,
            TextAnchor.BottomLeft or TextAnchor.BottomCenter or TextAnchor.BottomRight => 1f,
            _ => 0.5f,
        };
        var colour = UiResources.Premultiply(text.DrawColor);
        box.TextColor = colour;
        box.DisabledTextColor = colour;
        box.FocusedTextColor = colour;
        var cursor = UiResources.Premultiply(text.Color with { A = 1f });
        if (cursor.PackedValue != _cursorColour)
        {
            _cursorColour = cursor.PackedValue;
            box.Cursor = new TextureRegion(_resources.Solid(cursor));
        }
        if ((box.Text ?? "") != Field.Value) box.Text = Field.Value;
    }

    /// <summary>Puts text in place of the selection (or at the caret), without line breaks or other control characters.</summary>
    public void Paste(string text)
    {
        if (!Field.IsInteractable) return;
        var (start, end) = Selected();
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        var value = Field.Value;
        Field.Value = value[..start] + clean + value[end..];
        TextBox.Text = Field.Value;
        TextBox.CursorPosition = Math.Min(start + clean.Length, Field.Value.Length);
    }

    /// <summary>The selected text, for copying; a password gives none away.</summary>
    public string SelectedText
    {
        get
        {
            if (Field.IsPassword) return "";
            var (start, end) = Selected();
            return Field.Value[start..end];
        }
    }

    /// <summary>Removes the selection, as cutting does after the copy.</summary>
    public void DeleteSelected() => Paste("");

    private (int Start, int End) Selected()
    {
        var length = Field.Value.Length;
        var a = Math.Clamp(TextBox.SelectStart, 0, length);
        var b = Math.Clamp(TextBox.SelectEnd, 0, length);
        if (a == b) a = b = Math.Clamp(TextBox.CursorPosition, 0, length);
        return (Math.Min(a, b), Math.Max(a, b));
    }

    private void TakeTyped()
    {
        var typed = TextBox.Text ?? "";
        if (Field.IsInteractable) Field.Value = typed;
        // The model may refuse part of it (too long, not editable): the box shows what the model holds.
        if (typed != Field.Value)
        {
            TextBox.Text = Field.Value;
            TextBox.CursorPosition = Field.Value.Length;
        }
    }
}
