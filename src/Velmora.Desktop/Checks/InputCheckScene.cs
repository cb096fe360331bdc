using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// A button that counts its clicks and two input fields, each change written to the log, for checking
/// from outside the window (a test sending real X clicks and keys) that quick clicks and taps arrive
/// and that the keyboard focus moves. At 1280x720 its canvas units are window pixels.
/// </summary>
public static class InputCheckScene
{
    public const string Name = "InputCheck";
    public const string LogPrefix = "input check: ";

    public static readonly UiRect CountButton = new(100, 100, 300, 80);
    public static readonly UiRect FirstField = new(100, 250, 400, 60);
    public static readonly UiRect SecondField = new(100, 350, 400, 60);

    public static void Build(GameRuntime runtime)
    {
        var camera = runtime.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 1, 4);
        camera.AddComponent<Camera>();

        var canvas = Ui.Canvas(runtime, "InputCheckCanvas");
        var count = Place(Ui.Button(canvas, "countBtn", "Clicked 0"), CountButton);
        var clicks = 0;
        count.GetComponent<UIButton>()!.OnClick(() =>
        {
            clicks++;
            count.GetComponentInChildren<UIText>()!.Text = $"Clicked {clicks}";
            runtime.Log.Info($"{LogPrefix}clicked {clicks}");
        });
        foreach (var (name, rect) in new[] { ("firstInput", FirstField), ("secondInput", SecondField) })
        {
            var field = Place(Ui.InputField(canvas, name, name), rect).GetComponent<UIInputField>()!;
            field.ValueChanged += value => runtime.Log.Info($"{LogPrefix}{name} = {value}");
        }
        canvas.AddComponent<FocusReporter>();
    }

    private static GameObject Place(GameObject element, UiRect rect) => element.At(TextAnchor.TopLeft, rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>
    /// Writes where the shown focus goes, and which field the keys type into (a click gives that without a shown
    /// focus), so a check can wait for the click before it types.
    /// </summary>
    private sealed class FocusReporter : Behaviour
    {
        private UISelectable? _reported;
        private UIInputField? _typedInto;

        protected override void Update()
        {
            var ui = UiSystem.Of(Runtime);
            var field = ui.Focused as UIInputField;
            if (field != _typedInto)
            {
                _typedInto = field;
                Runtime.Log.Info($"{LogPrefix}typing into {field?.Name ?? "nothing"}");
            }
            var shown = ui.FocusVisible ? ui.Focused : null;
            if (shown == _reported) return;
            _reported = shown;
            Runtime.Log.Info($"{LogPrefix}focus on {shown?.Name ?? "nothing"}");
        }
    }
}
