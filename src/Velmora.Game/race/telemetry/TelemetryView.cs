using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// The end screen's telemetry: speed against distance for this run and the ghost it was compared with (the split
/// marks, the biggest gain and loss), or the run's line on the course coloured by speed, and saving the run as CSV
/// in the data folder's "telemetry" folder. Both pictures are painted once, when first asked for.
/// </summary>
public sealed class TelemetryView : Behaviour
{
    public const string FolderName = "telemetry";
    public const int ChartWidth = 1060;
    public const int ChartHeight = 380;

    public GameObject? telemetryCanvas;
    public GameObject? endGameCanvas;
    public UIImage? chartImage;
    public UIImage? mapImage;
    public GameObject? chartLegend;
    public GameObject? mapLegend;
    public UIText? ghostLegendTxt;
    public UIText? gainTxt;
    public UIText? lossTxt;
    public UIText? savedTxt;
    public UIText? slowTxt;
    public UIText? fastTxt;
    public List<UIText> speedLabels = new();
    public List<UIText> distanceLabels = new();
    public List<(Vector2 At, Color Color)> cones = new();
    public TelemetryRecorder? recorder;
    public TimeAttack? timeAttack;

    private RunComparison? _comparison;

    public RunComparison? Comparison => _comparison;

    public void ShowTelemetry_Click()
    {
        ScreenStack.Hide(endGameCanvas);
        ScreenStack.Show(telemetryCanvas);
        ShowChart();
        MenuSound.Click(Runtime);
    }

    public void HideTelemetry_Click()
    {
        ScreenStack.Hide(telemetryCanvas);
        ScreenStack.Show(endGameCanvas);
        MenuSound.Click(Runtime);
    }

    public void ShowSpeedChart_Click()
    {
        ShowChart();
        MenuSound.Click(Runtime);
    }

    public void ShowTrackMap_Click()
    {
        if (recorder is not null && mapImage is not null && mapImage.Picture is null)
            mapImage.Picture = TelemetryPictures.TrackMap(recorder.Log, cones, ChartWidth, ChartHeight);
        Switch(map: true);
        MenuSound.Click(Runtime);
    }

    public void SaveTelemetry_Click()
    {
        SetText(savedTxt, Save() is { } path ? $"Saved {path}" : SaveProblem);
        MenuSound.Click(Runtime);
    }

    private string SaveProblem { get; set; } = "";

    /// <summary>Writes the run into the data folder; the file's path, or null with the reason in <see cref="SaveProblem"/>.</summary>
    public string? Save()
    {
        if (recorder is null || recorder.Log.Count == 0) return Fail("Nothing was recorded: the clock never started.");
        if (Runtime.DataFolder is not { } folder) return Fail("This run keeps no files (no data folder).");
        var name = string.Create(CultureInfo.InvariantCulture, $"{SelectedDynamicEventName}-{Runtime.Clock.Now:yyyyMMdd-HHmmss}.csv");
        var path = Path.Combine(folder, FolderName, name);
        try
        {
            TelemetryCsv.WriteFile(recorder.Log, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"the telemetry could not be saved in {path}: {e.Message}");
            return Fail($"Could not save: {e.Message}");
        }
    }

    private string? Fail(string reason)
    {
        SaveProblem = reason;
        return null;
    }

    /// <summary>The comparison the chart shows, built once the run is over.</summary>
    public RunComparison? Compare()
    {
        if (_comparison is not null || recorder is null) return _comparison;
        var plan = timeAttack?.Splits?.Plan ?? [];
        var times = timeAttack?.Splits?.Times ?? [];
        _comparison = RunComparison.Build(recorder.Log, timeAttack?.Compared, plan, times, ChartWidth);
        return _comparison;
    }

    private void ShowChart()
    {
        if (chartImage is not null && chartImage.Picture is null && Compare() is { } run)
        {
            chartImage.Picture = TelemetryPictures.SpeedChart(run, ChartWidth, ChartHeight);
            Label(run);
        }
        Switch(map: false);
    }

    private void Switch(bool map)
    {
        chartImage?.GameObject.SetActive(!map);
        mapImage?.GameObject.SetActive(map);
        chartLegend?.SetActive(!map);
        mapLegend?.SetActive(map);
    }

    /// <summary>The axes' numbers (children of the chart, placed by their top-left corners) and the legend, once.</summary>
    private void Label(RunComparison run)
    {
        var axis = SpeedAxis.For(run.TopSpeed);
        for (var i = 0; i < speedLabels.Count; i++)
        {
            var kmh = i * axis.StepKmh;
            var label = speedLabels[i];
            label.GameObject.SetActive(kmh <= axis.TopKmh);
            label.Text = Number(kmh);
            var at = label.GameObject.RectTransform.AnchoredPosition;
            label.GameObject.RectTransform.AnchoredPosition = new Vector2(at.X, TelemetryPictures.Y(kmh / 3.6f, axis, ChartHeight) - label.GameObject.RectTransform.SizeDelta.Y / 2f);
        }
        var step = DistanceStep(run.Length, distanceLabels.Count);
        for (var i = 0; i < distanceLabels.Count; i++)
        {
            var metres = i * step;
            var label = distanceLabels[i];
            label.GameObject.SetActive(metres <= run.Length);
            label.Text = metres >= 1000f && step % 1000f == 0f ? Number(metres / 1000f) + " km" : Number(metres) + " m";
            var at = label.GameObject.RectTransform.AnchoredPosition;
            label.GameObject.RectTransform.AnchoredPosition = new Vector2(metres / run.Length * (ChartWidth - 1) - label.GameObject.RectTransform.SizeDelta.X / 2f, at.Y);
        }
        SetText(ghostLegendTxt, timeAttack?.ComparedName is { } name ? "Ghost: " + name : "No ghost to compare with");
        SetText(gainTxt, run.Gain is { } gain ? $"Biggest gain {SplitPlan.DeltaText(gain.Seconds)} s to {gain.Name}" : "");
        SetText(lossTxt, run.Loss is { } loss ? $"Biggest loss {SplitPlan.DeltaText(loss.Seconds)} s to {loss.Name}" : "");
        var top = 0f;
        for (var i = 0; i < (recorder?.Log.Count ?? 0); i++) top = MathF.Max(top, recorder!.Log.SpeedAt(i));
        SetText(slowTxt, "0 km/h");
        SetText(fastTxt, Number(MathF.Round(top * 3.6f)) + " km/h");
    }

    /// <summary>A round step of distance that puts at most <paramref name="labels"/> numbers along the axis.</summary>
    public static float DistanceStep(float length, int labels)
    {
        foreach (var step in new[] { 5f, 10f, 20f, 25f, 50f, 100f, 200f, 250f, 500f, 1000f, 2000f, 5000f })
            if (length / step <= labels - 1) return step;
        return 10_000f;
    }

    private static string Number(float value) => value.ToString("0", CultureInfo.InvariantCulture);

    private static void SetText(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
