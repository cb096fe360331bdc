/*
 * Adds telemetry to a race scene whose race screens and time attack already exist. Build looks
 * those up, creates the recorder, and fills a TelemetryView with the recorder, the cones and the
 * widgets that Screen lays out. The screen starts hidden and is reached through a button added to
 * the end screen's row. Screen itself draws no data: it leaves empty texts and images for the
 * view, whose methods the buttons call.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The race's telemetry: its recorder, and the screen the end screen's Telemetry button opens, with the speed
/// chart or the track map, their legends, the CSV save and the way back.
/// </summary>
public static class TelemetryScreens
{
    public const string CanvasName = "TelemetryCanvas";
    /// <summary>
    /// How many speed labels are made in advance. They start empty and in one spot, and the view
    /// gets them as a list to fill and place; the distance labels work the same way.
    /// </summary>
    private const int SpeedLabels = 9;
    private const int DistanceLabels = 8;
    /// <summary>
    /// Leaves room for the speed labels, which hang 76 to the left of the chart: they run from 4 to
    /// 72 in the box, 8 short of the chart's edge.
    /// </summary>
    private const float ChartLeft = 80f;
    private const float ChartTop = 120f;

    /// <summary>Adds the recorder and the screen to a race scene whose screens and time attack are built.</summary>
    public static void Build(GameRuntime runtime, TrackLayout layout)
    {
        // The lookups enforce the build order: a missing prerequisite stops with a message here
        // instead of leaving the view with empty references.
        var flow = runtime.FindObjectOfType<RaceCanvasManager>() ?? throw new InvalidOperationException("The race screens come first.");
        var timeAttack = runtime.FindObjectOfType<TimeAttack>() ?? throw new InvalidOperationException("The time attack comes first.");
        var recorder = runtime.CreateObject("TelemetryRecorder").AddComponent(new TelemetryRecorder { cars = timeAttack.cars, timeAttack = timeAttack });
        var view = new TelemetryView
        {
            recorder = recorder,
            timeAttack = timeAttack,
            endGameCanvas = flow.endGameCanvas,
            cones = layout.Cones.Select(c => (c.At, ConeColour(c.Kind))).ToList(),
        };
        var canvas = runtime.Find("RaceCanvas") ?? throw new InvalidOperationException("The race canvas comes first.");
        // The view is not attached yet, but its instance is needed now so that the buttons can be
        // bound to its methods.
        view.telemetryCanvas = Screen(canvas, view);
        view.telemetryCanvas.SetActive(false);
        // Takes the first object named "Buttons" under the end screen. With no end screen or no
        // such row, the telemetry button is left out without an error.
        if (flow.endGameCanvas?.Transform.SelfAndDescendants().FirstOrDefault(t => t.GameObject.Name == "Buttons") is { } buttons)
        {
            Kit.Button(buttons.GameObject, "TelemetryButton", "Telemetry", view.ShowTelemetry_Click, ButtonStyle.Secondary, width: 160);
            // Menu stays the end screen's last button.
            if (buttons.Find("MenuButton") is { } menu)
            {
                // Detaching and attaching again moves Menu behind the new button: Retry, Menu,
                // Telemetry becomes Retry, Telemetry, Menu.
                menu.SetParent(null);
                menu.SetParent(buttons);
            }
        }
        runtime.CreateObject("TelemetryView").AddComponent(view);
    }

    private static GameObject Screen(GameObject canvas, TelemetryView view)
    {
        var panel = Ui.Panel(canvas, CanvasName, new Color(0f, 0f, 0f, 0.6f));
        var box = Ui.Image(panel, "TelemetryBox", color: Palette.Hud).At(TextAnchor.MiddleCenter, 0, 0, 1220, 680);

        Ui.Text(box, "Title", "Telemetry", TypeScale.Title, TextAnchor.MiddleLeft, Palette.Text).At(TextAnchor.TopLeft, 28, 16, 300, 52);
        var tabs = Ui.Element(box, "Views").At(TextAnchor.TopRight, -28, 18, 340, 48);
        tabs.AddComponent(new UIHorizontalLayoutGroup { Spacing = 8f, StretchChildren = true, ChildAlignment = TextAnchor.MiddleRight });
        Kit.Button(tabs, "SpeedButton", "Speed", view.ShowSpeedChart_Click, ButtonStyle.Secondary, width: 160, height: 48);
        Kit.Button(tabs, "MapButton", "Track map", view.ShowTrackMap_Click, ButtonStyle.Secondary, width: 160, height: 48);

        // The chart's and the map's legends fill the same rectangle, so the view keeps a reference
        // to each and can show the one that suits the picture.
        view.chartLegend = Ui.Element(box, "ChartLegend").At(TextAnchor.TopLeft, ChartLeft, 74, 1060, 36);
        Swatch(view.chartLegend, "Mine", "This run", TelemetryPictures.MineColor, 0);
        view.ghostLegendTxt = Swatch(view.chartLegend, "Ghost", "", TelemetryPictures.GhostColor, 170);
        // Gain is shifted left by the 330 that the loss text takes, so the two stand side by side
        // at the right end.
        view.gainTxt = Ui.Text(view.chartLegend, "GainText", "", TypeScale.Small, TextAnchor.MiddleRight, Palette.Good).At(TextAnchor.TopRight, -330, 0, 330, 36).GetComponent<UIText>();
        view.lossTxt = Ui.Text(view.chartLegend, "LossText", "", TypeScale.Small, TextAnchor.MiddleRight, Palette.Bad).At(TextAnchor.TopRight, 0, 0, 330, 36).GetComponent<UIText>();

        view.mapLegend = Ui.Element(box, "MapLegend").At(TextAnchor.TopLeft, ChartLeft, 74, 1060, 36);
        view.slowTxt = Ui.Text(view.mapLegend, "SlowText", "", TypeScale.Small, TextAnchor.MiddleRight, Palette.MutedText).At(TextAnchor.TopLeft, 0, 0, 90, 36).GetComponent<UIText>();
        // Dividing by 255 makes the 256 texels run from exactly 0 to exactly 1, so the bar covers
        // the full range of SpeedColor.
        var ramp = Texture.FromFunction(256, 1, (x, _) => TelemetryPictures.SpeedColor(x / 255f), "speed ramp");
        Ui.Image(view.mapLegend, "SpeedRamp", ramp).At(TextAnchor.TopLeft, 100, 10, 260, 16);
        view.fastTxt = Ui.Text(view.mapLegend, "FastText", "", TypeScale.Small, TextAnchor.MiddleLeft, Palette.MutedText).At(TextAnchor.TopLeft, 370, 0, 120, 36).GetComponent<UIText>();

        var chart = Ui.Image(box, "SpeedChart", color: Color.White).At(TextAnchor.TopLeft, ChartLeft, ChartTop, TelemetryView.ChartWidth, TelemetryView.ChartHeight);
        view.chartImage = chart.GetComponent<UIImage>();
        for (var i = 0; i < SpeedLabels; i++)
            view.speedLabels.Add(Ui.Text(chart, $"Speed{i}", "", TypeScale.Small, TextAnchor.MiddleRight, Palette.MutedText).At(TextAnchor.TopLeft, -76, 0, 68, 26).GetComponent<UIText>()!);
        Ui.Text(chart, "SpeedUnit", "km/h", TypeScale.Small, TextAnchor.MiddleRight, Palette.MutedText).At(TextAnchor.TopLeft, -76, -34, 68, 26);
        for (var i = 0; i < DistanceLabels; i++)
            view.distanceLabels.Add(Ui.Text(chart, $"Distance{i}", "", TypeScale.Small, TextAnchor.MiddleCenter, Palette.MutedText).At(TextAnchor.TopLeft, 0, TelemetryView.ChartHeight + 6, 110, 26).GetComponent<UIText>()!);

        // Lies exactly over the speed chart, as its alternative view.
        var map = Ui.Image(box, "TrackMap", color: Color.White).At(TextAnchor.TopLeft, ChartLeft, ChartTop, TelemetryView.ChartWidth, TelemetryView.ChartHeight);
        view.mapImage = map.GetComponent<UIImage>()!;
        // Keeps the track's proportions when the picture's shape differs from the frame's.
        view.mapImage.PreserveAspect = true;

        var bottom = Ui.Element(box, "Bottom").At(TextAnchor.BottomLeft, 28, -20, 1164, 54);
        bottom.AddComponent(new UIHorizontalLayoutGroup { Spacing = Kit.Gap, StretchChildren = true, ChildAlignment = TextAnchor.MiddleLeft });
        Kit.Button(bottom, "SaveButton", "Save CSV", view.SaveTelemetry_Click, ButtonStyle.Secondary, width: 170);
        // Save 170, this text 820 and Back 150 make 1140 of the row's 1164, which leaves 24 for
        // the two gaps.
        view.savedTxt = Kit.Label(bottom, "SavedText", "", TypeScale.Small, Palette.MutedText, width: 820, height: 54);
        var back = Kit.Button(bottom, "BackButton", "Back", view.HideTelemetry_Click, width: 150);
        Kit.AsScreen(panel, back);
        return panel;
    }

    private static UIText Swatch(GameObject legend, string name, string label, Color color, float x)
    {
        // A bar 8 high placed 14 down is centred in the 36-high row, and the text starts 8 after
        // its end, at x + 34.
        Ui.Image(legend, name + "Swatch", color: color).At(TextAnchor.TopLeft, x, 14, 26, 8);
        return Ui.Text(legend, name + "Text", label, TypeScale.Small, TextAnchor.MiddleLeft, Palette.Text).At(TextAnchor.TopLeft, x + 34, 0, 300, 36).GetComponent<UIText>()!;
    }

    /// <summary>
    /// Kinds other than blue and yellow share the orange of the default arm.
    /// </summary>
    private static Color ConeColour(ConeKind kind) => kind switch
    {
        ConeKind.Blue => new Color(0.25f, 0.45f, 1f),
        ConeKind.Yellow => new Color(1f, 0.9f, 0.2f),
        _ => new Color(1f, 0.55f, 0.1f),
    };
}
