using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// The end screen's telemetry: speed against distance for this run and the ghost it was compared with (the split
/// marks, the biggest gain and loss), or the run's line on the course coloured by speed, and saving the run as CSV
/// in the data folder's "telemetry" folder. Both pictures are painted once, away from the game thread, as soon as
/// the run is over (they read only the finished run and the ghost), so that opening them costs a frame nothing.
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

    private Task<Pictures>? _pictures;

    private sealed record Pictures(RunComparison Comparison, Texture Chart, Texture Map);

    protected override void Update()
    {
        if (_pictures is null && recorder is { Finished: true }) Paint();
    }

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
        if (mapImage is not null && mapImage.Picture is null && Painted() is { } pictures) mapImage.Picture = pictures.Map;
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

    /// <summary>Starts painting both pictures of the run; the ghost and the split times are taken as they stand now.</summary>
    private void Paint()
    {
        if (recorder is null) return;
        var log = recorder.Log;
        var ghost = timeAttack?.Compared;
        var plan = timeAttack?.Splits?.Plan ?? [];
        var times = timeAttack?.Splits?.Times.ToArray() ?? [];
        var map = cones.ToArray();
        _pictures = Task.Run(() =>
        {
            var comparison = RunComparison.Build(log, ghost, plan, times, ChartWidth);
            return new Pictures(comparison, TelemetryPictures.SpeedChart(comparison, ChartWidth, ChartHeight), TelemetryPictures.TrackMap(log, map, ChartWidth, ChartHeight));
        });
    }

    /// <summary>The run's pictures, waiting for the painting when it is not done yet; null before the clock started.</summary>
    private Pictures? Painted()
    {
        if (recorder is null || recorder.Log.Count == 0) return null;
        if (_pictures is null) Paint();
        try
        {
            return _pictures!.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Runtime.Log.Error($"the telemetry's pictures could not be painted: {e.Message}");
            return null;
        }
    }

    private void ShowChart()
    {
        if (chartImage is not null && chartImage.Picture is null && Painted() is { } pictures)
        {
            chartImage.Picture = pictures.Chart;
            Label(pictures.Comparison);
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
        SetText(slowTxt, "0 km/h");
        SetText(fastTxt, Number(MathF.Round((recorder?.Log.TopSpeed ?? 0f) * 3.6f)) + " km/h");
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
