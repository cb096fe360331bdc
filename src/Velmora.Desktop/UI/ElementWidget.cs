using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Velmora.Engine;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmora.Desktop;

/// <summary>
/// The Myra widget of one UI element: placed at the pixel rectangle the model computed (relative to its
/// parent element's widget), it draws the element's image and text and then its children. An input
/// field's text element carries a Myra text box instead of drawn text.
/// </summary>
internal sealed class ElementWidget : Panel
{
    /// <summary>#FFC21A: stands out on the blue buttons, the white fields and the dark panels alike.</summary>
    public static readonly Velmora.Engine.Color FocusRingColour = new(1f, 0.761f, 0.102f);

    public const int FocusRingPixels = 3;

    private readonly UiResources _resources;
    private readonly RichTextLayout _layout = new() { SupportsCommands = false };

    public ElementWidget(UiResources resources, GameObject? element)
    {
        _resources = resources;
        Element = element;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
    }

    public GameObject? Element { get; }

    /// <summary>Where the element goes inside its parent's widget, in pixels.</summary>
    public Rectangle Desired { get; private set; }

    /// <summary>Pixels per canvas unit for this element, with its transforms' scale.</summary>
    public float PixelScale { get; set; } = 1f;

    public float Alpha { get; set; } = 1f;

    /// <summary>Set while the element is the text of an input field: its text box draws and edits it.</summary>
    public InputBox? Box { get; set; }

    public long SeenInFrame { get; set; }

    public void Place(Rectangle desired)
    {
        if (desired == Desired) return;
        Desired = desired;
        InvalidateArrange();
        (Parent as ElementWidget)?.InvalidateArrange();
    }

    protected override Point InternalMeasure(Point availableSize) => new(Desired.Width, Desired.Height);

    protected override void InternalArrange()
    {
        var own = ActualBounds;
        foreach (var child in Widgets)
        {
            if (child is ElementWidget element)
            {
                child.Arrange(element.Desired);
                continue;
            }
            // A text box is one line high, placed as the text element's alignment says (the caret follows the line).
            var line = Math.Min(own.Height, Box?.LineHeight ?? own.Height);
            var y = (int)MathF.Round((own.Height - line) * (Box?.VerticalFraction ?? 0.5f));
            child.Arrange(new Rectangle(0, y, own.Width, line));
        }
    }

    public override void InternalRender(RenderContext context)
    {
        if (Element is { IsDestroyed: false } element && Alpha > 0f)
        {
            var rect = new Rectangle(0, 0, Bounds.Width, Bounds.Height);
            foreach (var component in element.Components)
            {
                switch (component)
                {
                    case UIImage { Enabled: true } image:
                        DrawImage(context, image, rect);
                        break;
                    case UIText { Enabled: true } text when Box is null:
                        DrawText(context, text, rect);
                        break;
                }
            }
        }
        base.InternalRender(context);
        if (Element?.GetComponent<UISelectable>() is { HasFocus: true }) DrawFocusRing(context);
    }

    /// <summary>The keyboard and pad focus: a bright ring just inside the control's edge, over its label.</summary>
    private void DrawFocusRing(RenderContext context)
    {
        var w = Bounds.Width;
        var h = Bounds.Height;
        var t = Math.Min(FocusRingPixels, Math.Min(w, h) / 2);
        if (t <= 0) return;
        var colour = UiResources.Premultiply(FocusRingColour with { A = FocusRingColour.A * Alpha });
        context.Draw(_resources.White, new Rectangle(0, 0, w, t), colour);
        context.Draw(_resources.White, new Rectangle(0, h - t, w, t), colour);
        context.Draw(_resources.White, new Rectangle(0, t, t, h - 2 * t), colour);
        context.Draw(_resources.White, new Rectangle(w - t, t, t, h - 2 * t), colour);
    }

    private void DrawImage(RenderContext context, UIImage image, Rectangle rect)
    {
        var color = image.DrawColor;
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var texture = image.Picture is { } picture ? _resources.Picture(picture) : _resources.White;
        var area = image.PictureRect(new UiRect(rect.X, rect.Y, rect.Width, rect.Height));
        if (image.Rotation != 0f)
        {
            DrawTurned(context, texture, area, image.Rotation, UiResources.Premultiply(color));
            return;
        }
        context.Draw(texture, new Rectangle((int)MathF.Round(area.X), (int)MathF.Round(area.Y), (int)MathF.Round(area.Width), (int)MathF.Round(area.Height)),
            UiResources.Premultiply(color));
    }

    private (string Text, int Pixels, int Width, string Shown, int ShownPixels) _fitted;

    /// <summary>The text and size that fit one line of the width, kept while nothing changes.</summary>
    private (string Shown, int Pixels) FitOnOneLine(string text, int pixels, int width)
    {
        if (_fitted.Text == text && _fitted.Pixels == pixels && _fitted.Width == width) return (_fitted.Shown, _fitted.ShownPixels);
        _layout.Width = null;
        var (shown, size) = UIText.FitOneLine(text, pixels, width, (s, size) =>
        {
            _layout.Font = _resources.Font(size);
            _layout.Text = s;
            return _layout.Size.X;
        });
        _fitted = (text, pixels, width, shown, size);
        return (shown, size);
    }

    /// <summary>The sprite turns about its top-left corner: start from where that corner lands when turned about the middle.</summary>
    private static void DrawTurned(RenderContext context, Microsoft.Xna.Framework.Graphics.Texture2D texture, UiRect area, float rotation, Microsoft.Xna.Framework.Color color)
    {
        var (sin, cos) = MathF.SinCos(rotation);
        var half = new XnaVector2(area.Width / 2f, area.Height / 2f);
        var corner = new XnaVector2(area.X, area.Y) + half - new XnaVector2(half.X * cos - half.Y * sin, half.X * sin + half.Y * cos);
        context.Draw(texture, corner, null, color, rotation, new XnaVector2(area.Width / texture.Width, area.Height / texture.Height), 0f);
    }

    private void DrawText(RenderContext context, UIText text, Rectangle rect)
    {
        var color = text.DrawColor;
        var pixels = (int)MathF.Round(text.FontSize * PixelScale);
        if (color.A <= 0f || pixels < 3 || text.Text.Length == 0) return;

        // The input fields' trailing mark is there for the game's checks, not to be drawn.
        var shown = text.Text.Contains(UIInputField.TrailingCharacter) ? text.Text.Replace(UIInputField.TrailingCharacter.ToString(), "") : text.Text;
        if (_layout.SupportsCommands != text.RichText) _layout.SupportsCommands = text.RichText;
        if (text.FitOnOneLine) (shown, pixels) = FitOnOneLine(shown, pixels, rect.Width);
        var font = _resources.Font(pixels);
        if (_layout.Font != font) _layout.Font = font;
        if (_layout.Text != shown) _layout.Text = shown;
        int? width = text.Wrap && !text.FitOnOneLine ? Math.Max(1, rect.Width) : null;
        if (_layout.Width != width) _layout.Width = width;

        var size = _layout.Size;
        var fraction = text.Alignment.Fraction();
        var alignment = fraction.X switch { 0f => TextHorizontalAlignment.Left, 1f => TextHorizontalAlignment.Right, _ => TextHorizontalAlignment.Center };
        // Lines are aligned about the position: the left edge, the middle or the right edge of the box.
        var x = rect.X + rect.Width * fraction.X;
        var y = rect.Y + (rect.Height - size.Y) * fraction.Y;
        context.DrawRichText(_layout, new XnaVector2(MathF.Round(x), MathF.Round(y)), UiResources.Premultiply(color), null, 0f, 0f, alignment);
    }
}
