using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Short ways for scene builders to make the usual elements. Each returns the new object, placed in
/// the middle of its parent at 100 by 100 unless told otherwise; place it with its rect transform
/// (<c>obj.RectTransform.Place(...)</c> or <c>.Stretch(...)</c>).
/// </summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.1f, 0.85f);
    public static readonly Color ButtonColor = new(0.16f, 0.36f, 0.72f);
    public static readonly Color FieldColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>A canvas filling the window, never narrower or lower than the reference; a higher sort order draws over lower ones.</summary>
    public static GameObject Canvas(GameRuntime runtime, string name, int sortOrder = 0)
    {
        var o = runtime.CreateObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent(new Canvas { SortOrder = sortOrder, ScaleMode = CanvasScaleMode.Expand });
        return o;
    }

    /// <summary>An empty element that fills its parent (a screen, a group to show and hide together).</summary>
    public static GameObject Element(GameObject parent, string name)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>A rectangle of colour, or a picture tinted by the colour; it catches pointers.</summary>
    public static GameObject Image(GameObject parent, string name, Texture? picture = null, Color? color = null)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>();
        o.AddComponent(new UIImage { Picture = picture, Color = color ?? Color.White });
        return o;
    }

    /// <summary>A full-parent background panel.</summary>
    public static GameObject Panel(GameObject parent, string name, Color? color = null)
    {
        var o = Image(parent, name, null, color ?? PanelColor);
        o.RectTransform.Stretch();
        return o;
    }

    public static GameObject Text(GameObject parent, string name, string text, float fontSize = 24f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>();
        o.AddComponent(new UIText { Text = text, FontSize = fontSize, Alignment = alignment, Color = color ?? Color.White });
        return o;
    }

    /// <summary>A button: an image that catches the pointer, with its label in a child text named "Text".</summary>
    public static GameObject Button(GameObject parent, string name, string label, Action? onClick = null,
        Color? color = null, float fontSize = 24f)
    {
        var o = Image(parent, name, null, color ?? ButtonColor);
        var button = o.AddComponent<UIButton>();
        if (onClick is not null) button.OnClick(onClick);
        Text(o, "Text", label, fontSize).RectTransform.Stretch(new UiPadding(8, 4, 8, 4));
        return o;
    }

    /// <summary>A button whose handler takes the short word the scene passes it.</summary>
    public static GameObject Button(GameObject parent, string name, string label, Action<string> onClick, string argument,
        Color? color = null, float fontSize = 24f)
    {
        var o = Button(parent, name, label, null, color, fontSize);
        o.GetComponent<UIButton>()!.OnClick(onClick, argument);
        return o;
    }

    /// <summary>
    /// An input field: a background image, a placeholder and a text element that shows what is typed,
    /// both inset and left-aligned. The children's names are given so scenes can name them as the game looks them up.
    /// </summary>
    public static GameObject InputField(GameObject parent, string name, string placeholder = "",
        string placeholderName = "Placeholder", string textName = "Text", bool password = false, float fontSize = 24f)
    {
        var o = Image(parent, name, null, FieldColor);
        var inset = new UiPadding(12, 4, 12, 4);
        var hint = Text(o, placeholderName, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.2f, 0.2f, 0.25f, 0.55f));
        hint.RectTransform.Stretch(inset);
        hint.GetComponent<UIText>()!.Wrap = false;
        var typed = Text(o, textName, "", fontSize, TextAnchor.MiddleLeft, new Color(0.08f, 0.08f, 0.1f));
        typed.RectTransform.Stretch(inset);
        typed.GetComponent<UIText>()!.Wrap = false;
        o.AddComponent(new UIInputField
        {
            IsPassword = password,
            Placeholder = hint.GetComponent<UIText>(),
            TextComponent = typed.GetComponent<UIText>(),
        });
        return o;
    }

    /// <summary>
    /// A vertical scroll view with a clipping viewport ("Viewport") and a content element ("Content", or the
    /// name given) hung from the viewport's top, as wide as it, with a vertical layout that fits its rows, and a
    /// scroll bar ("ScrollBar") that shows while the content is taller than the view.
    /// </summary>
    public static GameObject ScrollView(GameObject parent, string name, out GameObject content, string contentName = "Content",
        float spacing = 8f, Color? color = null)
    {
        var o = Image(parent, name, null, color ?? new Color(0f, 0f, 0f, 0.25f));
        var viewport = Element(o, "Viewport");
        content = parent.Runtime.CreateObject(contentName, viewport.Transform);
        content.AddComponent<RectTransform>().StretchWidth(0, 0);
        content.AddComponent(new UIVerticalLayoutGroup { Spacing = spacing, StretchChildren = true, FitContent = true, Padding = UiPadding.All(spacing) });
        o.AddComponent(new UIScrollView { Viewport = viewport.GetComponent<RectTransform>(), Content = content.GetComponent<RectTransform>() });
        UIScrollBar.Add(o);
        return o;
    }

    /// <summary>Makes the element an on-screen pedal of the role, its area following the element.</summary>
    public static PedalControl Pedal(GameObject element, PedalRole role)
    {
        var pedal = element.GetComponent<PedalControl>() ?? element.AddComponent(new PedalControl { Role = role });
        pedal.Role = role;
        if (element.GetComponent<UiPedalArea>() is null) element.AddComponent<UiPedalArea>();
        return pedal;
    }

    /// <summary>Places the element with anchors and pivot at a point of its parent.</summary>
    public static GameObject At(this GameObject element, TextAnchor at, float x, float y, float width, float height)
    {
        element.RectTransform.Place(at, new Vector2(x, y), new Vector2(width, height));
        return element;
    }
}
