using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

public enum ButtonStyle { Primary, Secondary, Danger }

/// <summary>
/// The pieces every screen is made of, so screens share one look and one behaviour: a screen with its
/// appear state and back button, panels that stack their contents, labels, value rows, buttons and rows
/// of them, marks, and confirmation dialogs. Panels are laid out by layout groups, never by hand-computed
/// coordinates, and sized to fit the 1280x720 reference that every window shape contains.
/// </summary>
public static partial class Kit
{
    public const string AppearState = "Appear";
    public const float RowHeight = 54f;
    public const float Gap = 12f;
    public const float Inset = 28f;
    public const float Margin = 24f;
    public const float SidePanelWidth = 440f;
    private const float AppearSeconds = 0.22f;

    private static readonly AnimationClip Appear = new AnimationClip("appear") { Interpolation = Interpolation.SmoothStep }
        .Alpha("", (0f, 0f), (AppearSeconds, 1f))
        .Position("", (0f, new Vector3(-18f, 0f, 0f)), (AppearSeconds, Vector3.Zero));

    // ---- screens and panels -----------------------------------------------------------------------

    /// <summary>A screen filling its parent; it fades and slides in when shown through the screen stack.</summary>
    public static GameObject Screen(GameObject parent, string name)
    {
        var screen = Ui.Element(parent, name);
        screen.AddComponent(new UIScreen { AppearState = AppearState });
        screen.AddComponent(new Animator { UnscaledTime = true }).AddState(AppearState, Appear);
        return screen;
    }

    /// <summary>Marks an element that has animations of its own as a screen, with its way back if it has one.</summary>
    public static GameObject AsScreen(GameObject element, GameObject? back = null)
    {
        element.AddComponent(new UIScreen { BackButton = back?.GetComponent<UIButton>() });
        return element;
    }

    /// <summary>Makes the button the screen's way back (Esc and the pad's B press it).</summary>
    public static GameObject BackWith(this GameObject screen, GameObject button)
    {
        screen.GetComponent<UIScreen>()!.BackButton = button.GetComponent<UIButton>();
        return screen;
    }

    /// <summary>A panel at the top of the left (or right) edge, as tall as its contents, that stacks them from the top.</summary>
    public static GameObject SidePanel(GameObject screen, string name = "Panel", float width = SidePanelWidth, bool right = false)
    {
        var panel = Ui.Image(screen, name, color: Palette.Panel);
        panel.At(right ? TextAnchor.TopRight : TextAnchor.TopLeft, right ? -Margin : Margin, Margin, width, 100);
        Stack(panel).GetComponent<UIVerticalLayoutGroup>()!.FitContent = true;
        return panel;
    }

    /// <summary>A panel in the middle of the screen, as tall as its contents.</summary>
    public static GameObject CentrePanel(GameObject parent, string name, float width)
    {
        var panel = Ui.Image(parent, name, color: Palette.PanelRaised).At(TextAnchor.MiddleCenter, 0, 0, width, 100);
        Stack(panel).GetComponent<UIVerticalLayoutGroup>()!.FitContent = true;
        return panel;
    }

    /// <summary>A bar along the bottom edge whose contents sit side by side, centred.</summary>
    public static GameObject BottomBar(GameObject screen, string name, float height = 96f)
    {
        var bar = Ui.Image(screen, name, color: Palette.Panel);
        bar.RectTransform.StretchWidth(Margin, height, Margin, fromBottom: true);
        bar.AddComponent(new UIHorizontalLayoutGroup { Padding = UiPadding.All(20), Spacing = Gap, StretchChildren = true, ChildAlignment = TextAnchor.MiddleCenter });
        return bar;
    }

    /// <summary>A row inside a stack whose contents sit side by side, each at its own width.</summary>
    public static GameObject Row(GameObject stack, string name, float height = RowHeight, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var row = Ui.Element(stack, name);
        row.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, height));
        row.AddComponent(new UIHorizontalLayoutGroup { Spacing = Gap, StretchChildren = true, ChildAlignment = align });
        return row;
    }

    /// <summary>A group inside a stack, stacking its own contents (a section, a block of value rows).</summary>
    public static GameObject Group(GameObject stack, string name, float spacing = 6f)
    {
        var group = Ui.Element(stack, name);
        group.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 0));
        group.AddComponent(new UIVerticalLayoutGroup { Spacing = spacing, StretchChildren = true, FitContent = true });
        return group;
    }

    public static GameObject Spacer(GameObject stack, float height)
    {
        var spacer = Ui.Element(stack, "Spacer");
        spacer.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, height));
        return spacer;
    }

    private static GameObject Stack(GameObject panel)
    {
        panel.AddComponent(new UIVerticalLayoutGroup { Padding = UiPadding.All(Inset), Spacing = Gap, StretchChildren = true });
        return panel;
    }

    // ---- texts ------------------------------------------------------------------------------------

    public static UIText Title(GameObject stack, string name, string text) =>
        Label(stack, name, text, TypeScale.Title, Palette.Accent, height: 52);

    public static UIText Label(GameObject parent, string name, string text, float size = TypeScale.Body, Color? color = null,
        TextAnchor align = TextAnchor.MiddleLeft, float height = 0, float width = 0)
    {
        var label = Ui.Text(parent, name, text, size, align, color ?? Palette.Text);
        label.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width, height > 0 ? height : size * 1.5f));
        return label.GetComponent<UIText>()!;
    }

    /// <summary>The line under a form's field that says what is wrong with it; hidden until something is.</summary>
    public static UIText ProblemLine(GameObject form, string name, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var line = Label(form, name, "", TypeScale.Small, Palette.Danger, align, height: 36);
        line.GameObject.SetActive(false);
        return line;
    }

    /// <summary>A label on the left and its value on the right; returns the value's text.</summary>
    public static UIText ValueRow(GameObject stack, string label, string valueName, float height = 40f)
    {
        var row = Ui.Element(stack, valueName + "Row");
        row.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, height));
        Ui.Text(row, "Label", label, TypeScale.Body, TextAnchor.MiddleLeft, Palette.MutedText).RectTransform.Stretch();
        var value = Ui.Text(row, valueName, "", TypeScale.Body, TextAnchor.MiddleRight, Palette.Text);
        value.RectTransform.Stretch();
        return value.GetComponent<UIText>()!;
    }

    // ---- buttons ----------------------------------------------------------------------------------

    public static GameObject Button(GameObject parent, string name, string label, Action handler, ButtonStyle style = ButtonStyle.Primary,
        float width = 0, float height = RowHeight) =>
        Styled(Ui.Button(parent, name, label, handler, ColorOf(style), TypeScale.Body), style, width, height);

    public static GameObject Button(GameObject parent, string name, string label, Action<string> handler, string argument,
        ButtonStyle style = ButtonStyle.Primary, float width = 0, float height = RowHeight) =>
        Styled(Ui.Button(parent, name, label, handler, argument, ColorOf(style), TypeScale.Body), style, width, height);

    /// <summary>A button's label, for screens that change it.</summary>
    public static UIText LabelOf(GameObject button) => button.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!;

    private static GameObject Styled(GameObject button, ButtonStyle style, float width, float height)
    {
        button.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width, height));
        // The highlighted button is the one a keyboard or pad player most likely wants first.
        button.GetComponent<UIButton>()!.MainAction = style == ButtonStyle.Primary;
        return button;
    }

    private static Color ColorOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Palette.Secondary,
        ButtonStyle.Danger => Palette.Danger,
        _ => Palette.Primary,
    };

    // ---- marks and dialogs ------------------------------------------------------------------------

    /// <summary>A small coloured badge with a word, e.g. a discipline done (good) or not yet (bad).</summary>
    public static GameObject Badge(GameObject parent, string name, string text, Color color, float width = 64f, float height = 30f)
    {
        var badge = Ui.Image(parent, name, color: color);
        badge.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width, height));
        Ui.Text(badge, "Text", text, TypeScale.Small, TextAnchor.MiddleCenter, Palette.Text).RectTransform.Stretch();
        return badge;
    }

    /// <summary>
    /// A question over a dimmed screen: a centred box with the title text (named <paramref name="titleName"/>)
    /// and a row for its answer buttons, which the caller adds. The dialog is a screen of its own.
    /// </summary>
    public static GameObject Dialog(GameObject parent, string name, string titleName, out UIText title, out GameObject buttons)
    {
        var dialog = Screen(parent, name);
        Ui.Panel(dialog, "Backdrop", Palette.Backdrop);
        var box = CentrePanel(dialog, "Box", 560);
        title = Label(box, titleName, "", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, height: 90);
        buttons = Row(box, "Buttons", RowHeight, TextAnchor.MiddleCenter);
        return dialog;
    }
}
