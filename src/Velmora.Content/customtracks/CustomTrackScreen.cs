using System.Globalization;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// Quick play's custom tracks: the cone files of the data folder's <c>tracks</c> folder with their discipline and
/// the player's best, each a way on to car selection; a file that cannot be raced stands greyed with its reason.
/// The folder is read each time the screen opens, so a file dropped in meanwhile shows up.
/// </summary>
public sealed class CustomTrackMenuManager : Behaviour
{
    public const string NoBest = "no best yet";

    public GameObject? customTracksCanvas;
    public GameObject? quickPlayCanvas;
    public GameObject? trackList;
    public UIText? folderTxt;
    public QuickPlayMenuManager? quickPlay;
    public ChooseCarMenuManager? chooseCar;

    public IReadOnlyList<CustomTrackEntry> Entries { get; private set; } = [];

    public void ShowCustomTracks_Click()
    {
        ScreenStack.Hide(quickPlayCanvas);
        ScreenStack.Show(customTracksCanvas);
        Refresh();
        quickPlay?.menuManager?.PlayMenuClickSound();
    }

    public void CustomTracksToQuickPlay_Click()
    {
        ScreenStack.Hide(customTracksCanvas);
        ScreenStack.Show(quickPlayCanvas);
        quickPlay?.menuManager?.PlayMenuClickSound();
    }

    /// <summary>The listed file of that name, on to car selection.</summary>
    public void ChooseCustomTrack_Click(string fileName)
    {
        if (Entries.FirstOrDefault(e => e.FileName == fileName)?.Track is { } track) Race(track);
    }

    /// <summary>Chooses the track and flies on to car selection, coming back here.</summary>
    public void Race(CustomTrack track)
    {
        if (GameManager.Instance is not { } game) return;
        game.SelectCustomTrack(CustomTracks.Keep(track));
        game.SelectedGameMode = GameMode.Quick;
        if (chooseCar is not null) chooseCar.returnScreen = customTracksCanvas;
        ScreenStack.Hide(customTracksCanvas);
        quickPlay?.ChooseCar_Click();
    }

    public void Refresh()
    {
        var folder = CustomTracks.FolderOf(Runtime);
        if (folder is not null)
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning($"the custom tracks folder {folder} cannot be made: {e.Message}");
            }
        }
        Entries = folder is null ? [] : CustomTracks.List(folder);
        if (folderTxt is not null)
            folderTxt.Text = folder is null ? "Without a data folder there is no tracks folder to read." : $"Cone files (.csv) in {folder}";
        if (trackList is null) return;
        ItemEntries.Clear(trackList);
        if (Entries.Count == 0)
            Kit.Label(trackList, "NoTracks", "No track files yet. Put cone layouts here, or export the built-in events with: velmora tracks export FOLDER",
                TypeScale.Small, Palette.MutedText, height: 60);
        foreach (var entry in Entries) CustomTrackScreen.Entry(trackList, entry, this);
        ItemEntries.ScrollToStart(trackList);
    }

    /// <summary>What the list says of a usable file: its name, discipline and the player's best there.</summary>
    public string Describe(CustomTrack track)
    {
        var best = CustomTracks.ChoiceOf(track).LoadBest(Runtime.Store, Runtime.Log);
        var time = best.Exists ? RaceTimeText.Format(best.CorrectedTime) : NoBest;
        return string.Create(CultureInfo.InvariantCulture, $"{track.Name}  ·  {track.Discipline}  ·  {time}");
    }
}

/// <summary>Builds the custom tracks screen and its list entries on the shared kit.</summary>
public static class CustomTrackScreen
{
    private const float Width = 640f;

    public static CustomTrackMenuManager Build(GameObject canvas, GameObject quickPlayScreen, QuickPlayMenuManager quick, ChooseCarMenuManager chooseCar)
    {
        var manager = quick.GameObject.AddComponent(new CustomTrackMenuManager { quickPlay = quick, chooseCar = chooseCar, quickPlayCanvas = quickPlayScreen });
        var screen = Kit.Screen(canvas, "customTracksCanvas");
        var panel = Kit.SidePanel(screen, width: Width);
        Kit.Title(panel, "Title", "Custom tracks");
        manager.folderTxt = Kit.Label(panel, "folderTxt", "", TypeScale.Small, Palette.MutedText, height: 30);
        var holder = Ui.Element(panel, "TrackListPanel");
        holder.RectTransform.Place(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 420));
        Ui.ScrollView(holder, "ScrollView", out var items, "trackList", spacing: 8f, color: Palette.Backdrop).RectTransform.Stretch();
        manager.trackList = items;
        screen.BackWith(Kit.Button(panel, "BackButton", "Back", manager.CustomTracksToQuickPlay_Click, ButtonStyle.Secondary));
        manager.customTracksCanvas = screen;
        screen.SetActive(false);
        return manager;
    }

    /// <summary>
    /// One file: a button on to the race, or greyed with the line and problem beneath it. Both are named after the
    /// file ("club oval.csv": <c>Track_club_oval</c>, <c>TrackProblem_club_oval</c>) for scripts to find.
    /// </summary>
    public static void Entry(GameObject list, CustomTrackEntry entry, CustomTrackMenuManager manager)
    {
        var stem = Path.GetFileNameWithoutExtension(entry.FileName);
        var name = string.Concat(stem.Select(c => char.IsLetterOrDigit(c) || c is '-' ? c : '_'));
        var group = Kit.Group(list, "TrackEntry", spacing: 2f);
        var label = entry.Track is { } track ? manager.Describe(track) : $"{stem}  ·  cannot be raced";
        var button = Kit.Button(group, "Track_" + name, label, manager.ChooseCustomTrack_Click, entry.FileName, ButtonStyle.Secondary, height: 46f);
        if (entry.Track is not null) return;
        button.GetComponent<UIButton>()!.Interactable = false;
        Kit.LabelOf(button).Color = Palette.MutedText;
        // Room for two lines: the line number and the problem, with the words the file may use.
        Kit.Label(group, "TrackProblem_" + name, entry.Problem ?? "", TypeScale.Small, Palette.Bad, height: 44);
    }
}
