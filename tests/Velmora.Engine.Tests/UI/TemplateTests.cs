/*
 * Checks that UiTemplates.Copy turns an inactive template into an active, independent row under a
 * new parent. Shop builds a shop-like row whose script, click handlers and animator refer to parts
 * inside it and to one object outside. The tests then change, click or play the copy and look at
 * the template to see that nothing leaked back. Shop hands its harness to the caller, which has to
 * dispose it.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class TemplateTests
{
    /// <summary>What a row's own script would be: references into its row, a handler, a list of its parts.</summary>
    public sealed class RowScript : Behaviour
    {
        /// <summary>
        /// NameText and Cells are set to parts inside the row and must be redirected in a copy;
        /// Outside is set to an object beyond it and must stay as it is.
        /// </summary>
        public UIText? NameText;
        public List<UIText> Cells = new();
        public GameObject? Outside;
        public int Clicks;
        /// <summary>
        /// Woke and Started record Awake and Start separately, because a copy has to run the first
        /// at once and the second in a later frame.
        /// </summary>
        public bool Woke;
        public bool Started;

        public void OnBuy() => Clicks++;
        public string? Chosen;
        public void Choose(string word) => Chosen = word;
        protected override void Awake() => Woke = true;
        protected override void Start() => Started = true;
    }

    private static (UiHarness Ui, GameObject Template, GameObject Holder, GameObject Elsewhere) Shop()
    {
        var ui = new UiHarness();
        var canvas = ui.Canvas();
        var elsewhere = Engine.Ui.Element(canvas, "elsewhere");
        var holder = Engine.Ui.Image(canvas, "frontWingsPanelItems").At(TextAnchor.TopLeft, 0, 0, 400, 600);
        holder.AddComponent(new UIVerticalLayoutGroup { Spacing = 10 });
        var template = Engine.Ui.Image(canvas, "shopItemUIElement").At(TextAnchor.TopLeft, 0, 0, 400, 100);
        var background = Engine.Ui.Image(template, "background");
        var content = Engine.Ui.Element(background, "content");
        var name = Engine.Ui.Text(content, "name", "template");
        var price = Engine.Ui.Text(content, "price", "0");
        var buy = Engine.Ui.Button(content, "buyBtn", "Buy");
        var script = template.AddComponent(new RowScript
        {
            NameText = name.GetComponent<UIText>(),
            Cells = [name.GetComponent<UIText>()!, price.GetComponent<UIText>()!],
            Outside = elsewhere,
        });
        // The delegate is bound to the template's script, so copying the button alone is not
        // enough: the handler's target has to change to the copy's script as well.
        buy.GetComponent<UIButton>()!.Click += script.OnBuy;
        Engine.Ui.Button(content, "equipBtn", "Equip", script.Choose, "true").At(TextAnchor.TopLeft, 0, 0, 60, 30);
        var animator = template.AddComponent<Animator>().AddState("Appear", new AnimationClip().Alpha("", (0, 0f), (1, 1f)));
        // Switched off before a frame has run, so the template's own script does not start; copies
        // come out active all the same.
        template.SetActive(false);
        return (ui, template, holder, elsewhere);
    }

    [Fact]
    public void A_copy_is_an_independent_deep_copy_under_the_new_parent()
    {
        var (ui, template, holder, elsewhere) = Shop();
        using var _ = ui;
        var copy = UiTemplates.Copy(template, holder);
        var second = UiTemplates.Copy(template, holder);

        Assert.True(copy.ActiveSelf);
        Assert.False(template.ActiveSelf);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // Copies keep the template's name without a suffix, so code that looks up a row by name
        // meets the same name in each copy.
        Assert.Equal(["shopItemUIElement", "shopItemUIElement"], holder.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["background"], copy.Transform.Children.Select(c => c.GameObject.Name));
        var content = copy.Transform.GetChild(0).GetChild(0);
        Assert.Equal(["name", "price", "buyBtn", "equipBtn"], content.Children.Select(c => c.GameObject.Name));

        var copiedName = content.GetChild(0).GameObject.GetComponent<UIText>()!;
        // Writing to the copy's text and then reading the template's shows that the two do not
        // share a component.
        copiedName.Text = "VLM 07 front wing";
        Assert.Equal("template", template.Transform.GetChild(0).GetChild(0).GetChild(0).GameObject.GetComponent<UIText>()!.Text);
        Assert.NotSame(template.GetComponent<UIImage>(), copy.GetComponent<UIImage>());
        // A copied component must also name the copy as its owner, not the template's object.
        Assert.Same(copy, copy.GetComponent<UIImage>()!.GameObject);

        // The layout of the holder places the copies one below the other.
        LayoutTests.AssertRect(new(0, 110, 400, 100), second.RectTransform.Rect);
    }

    [Fact]
    public void References_into_the_template_point_into_the_copy_and_others_stay()
    {
        var (ui, template, holder, elsewhere) = Shop();
        using var _ = ui;
        var copy = UiTemplates.Copy(template, holder);
        var script = copy.GetComponent<RowScript>()!;
        var original = template.GetComponent<RowScript>()!;
        var content = copy.Transform.GetChild(0).GetChild(0);

        Assert.Same(content.GetChild(0).GameObject.GetComponent<UIText>(), script.NameText);
        Assert.Equal([content.GetChild(0).GameObject.GetComponent<UIText>()!, content.GetChild(1).GameObject.GetComponent<UIText>()!], script.Cells);
        // The list itself must be new too; with a shared list, redirecting its entries would
        // change the template's script.
        Assert.NotSame(original.Cells, script.Cells);
        Assert.Same(elsewhere, script.Outside);

        // The buy handler was a method of the template's script, so the copy's button calls the copy's script.
        UiTestDriver.Click(ui.Runtime, "frontWingsPanelItems/buyBtn");
        // The path names the holder and the button and leaves out the levels between. One copy
        // exists at this point, so a single buyBtn lies under the holder.
        Assert.Equal(1, script.Clicks);
        Assert.Equal(0, original.Clicks);
        // So does a handler wired with the word it passes.
        UiTestDriver.Click(ui.Runtime, "frontWingsPanelItems/equipBtn");
        Assert.Equal("true", script.Chosen);
        Assert.Null(original.Chosen);

        // The field is added to the template after the first copy was made, so a second copy is
        // needed to carry it.
        var field = Engine.Ui.InputField(template, "field");
        var fieldCopy = UiTemplates.Copy(template, holder).Transform.Find("field")!.GameObject.GetComponent<UIInputField>()!;
        // The field's reference to its text has to lead to the Text child of the copied field.
        Assert.Same(fieldCopy.GameObject.Transform.Find("Text")!.GameObject.GetComponent<UIText>(), fieldCopy.TextComponent);
        fieldCopy.Value = "copy";
        Assert.Equal("", field.GetComponent<UIInputField>()!.Value);
    }

    [Fact]
    public void The_copys_behaviours_wake_at_once_and_start_before_their_first_update()
    {
        var (ui, template, holder, _) = Shop();
        using var __ = ui;
        var copy = UiTemplates.Copy(template, holder);
        var script = copy.GetComponent<RowScript>()!;
        Assert.True(script.Woke);
        // Awake has run inside Copy, while Start waits for the step below, so a caller can still
        // set up the copy before Start.
        Assert.False(script.Started);
        ui.Host.Step();
        Assert.True(script.Started);
        Assert.False(template.GetComponent<RowScript>()!.Started);

        var animator = copy.GetComponent<Animator>()!;
        animator.AddState("Extra", new AnimationClip());
        // The copy has its own set of animation states, so adding one there leaves the template's
        // animator unchanged.
        Assert.False(template.GetComponent<Animator>()!.HasState("Extra"));
        animator.Play("Appear");
        // Play applies the clip's first key at once, without a step. Shop adds no CanvasGroup, so
        // the one read here came with the copy's animation, and the template must still have none.
        Assert.Equal(0f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Null(template.GetComponent<CanvasGroup>());
    }
}
