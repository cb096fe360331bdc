/*
 * Builds the story's screens in one call: the competition list, the details of one competition and
 * a result screen per discipline. Build runs three private steps that don't depend on each other's
 * results; each creates canvases under the same parent and stores them in the managers that show
 * them. Clicks go to handlers on the story and play managers, which also hold the texts to fill.
 * The done and open badges are matched to StoryMenuManager's fields by name at run time, so
 * renaming a field there breaks the build of these screens without a compile error.
 */
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// The story: the list of the four competitions with a mark per discipline and the story reward, one
/// competition's details, and a screen per discipline with the player's best at that competition.
/// </summary>
public static class StoryScreens
{
    /// <summary>The prefixes of the competitions' mark fields, in competition order.</summary>
    public static readonly IReadOnlyList<string> MarkPrefixes = ["FSEast", "FSG", "FSA", "FSCz"];

    /// <summary>
    /// Looked up with the same index that is cast to DynamicEvent, so the letters must stand in the
    /// order of the enum's values 0 to 3.
    /// </summary>
    private static readonly string[] DisciplineLetters = ["SK", "AC", "AX", "EN"];

    public static void Build(GameObject canvas, MenuManager menu, PlayMenuManager play, StoryMenuManager story,
        QuickPlayMenuManager quick, ChooseCarMenuManager chooseCar)
    {
        BuildList(canvas, menu, play, story);
        BuildDetails(canvas, menu, story);
        BuildDisciplines(canvas, menu, story, quick, chooseCar);
    }

    /// <summary>
    /// Makes one row per competition and one badge pair per discipline, with every badge going to
    /// its own field of the story manager.
    /// </summary>
    private static void BuildList(GameObject canvas, MenuManager menu, PlayMenuManager play, StoryMenuManager story)
    {
        // Two canvases are nested: the menu and play managers hold the outer one, the story
        // manager the inner list, so each level can be switched on its own.
        var holder = Kit.Screen(canvas, "storyCanvas");
        menu.storyCanvas = play.storyCanvas = holder;
        var list = Kit.Screen(holder, "storyMenuCanvas");
        story.storyMenuCanvas = list;
        var panel = Kit.SidePanel(list, width: 600);
        Kit.Title(panel, "Title", "Story");
        Kit.Label(panel, "Hint", "Win every discipline of the four competitions.", TypeScale.Small, Palette.MutedText, height: 28);
        // MarkPrefixes is read with the same index as Competitions, so the two must keep the same
        // order, and a competition without a prefix would throw.
        for (var c = 0; c < StoryManager.Competitions.Count; c++)
        {
            var (name, location, _, _) = StoryManager.Competitions[c];
            var row = Kit.Row(panel, MarkPrefixes[c] + "Row", 64);
            // The name is passed twice, as the label and as the word for ChooseStory_Click. The
            // next step overwrites only the label, adding the location on a second line, so the
            // handler's word stays the bare name.
            var button = Kit.Button(row, MarkPrefixes[c] + "Button", name, story.ChooseStory_Click, name, width: 250, height: 64);
            Kit.LabelOf(button).Text = $"{name}\n{location}";
            Kit.LabelOf(button).FontSize = TypeScale.Small;
            for (var d = 0; d < 4; d++)
            {
                var discipline = (DynamicEvent)d;
                // Holds the good and the bad badge in one 62 wide place, as they are two states of
                // the same mark. Both are created, and the choice between them is left to whoever
                // holds the fields.
                var marks = Ui.Element(row, MarkPrefixes[c] + discipline + "Mark");
                marks.RectTransform.Place(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(62, 0));
                var good = Kit.Badge(marks, $"{MarkPrefixes[c]}{discipline}GoodImage", DisciplineLetters[d], Palette.Good);
                var bad = Kit.Badge(marks, $"{MarkPrefixes[c]}{discipline}BadImage", DisciplineLetters[d], Palette.Secondary);
                // The element's name is the field's name: "FSA" with Autocross gives
                // FSAAutocrossGoodImage. Changing the name pattern above therefore means renaming
                // the fields too.
                SetField(story, good.Name, good);
                SetField(story, bad.Name, bad);
            }
        }
        Kit.Spacer(panel, 4);
        var claim = Kit.Button(panel, "ClaimStoryRewardButton", "claim", story.CollectStoryReward);
        // The manager gets the button component and its label separately, so it can change the
        // text without searching the element.
        story.claimStoryReward = claim.GetComponent<UIButton>();
        story.claimStoryButtonText = Kit.LabelOf(claim);
        Kit.Label(panel, "ClaimHint", "Complete all four competitions for the VLM 07 and its aero kit.", TypeScale.Small, Palette.MutedText, height: 28);
        list.BackWith(Kit.Button(panel, "BackButton", "Back", play.StoryToPlay_Click, ButtonStyle.Secondary));
    }

    /// <summary>
    /// Creates the details with empty name, location, track and progress texts; they belong to no
    /// competition until the story manager fills them.
    /// </summary>
    private static void BuildDetails(GameObject canvas, MenuManager menu, StoryMenuManager story)
    {
        var screen = Kit.Screen(canvas, "storyDetailsCanvas");
        menu.storyDetailsCanvas = story.storyDetailsCanvas = screen;
        var panel = Kit.SidePanel(screen);
        story.nameTxt = Kit.Title(panel, "nameTxt", "");
        story.locationTxt = Kit.Label(panel, "locationTxt", "", TypeScale.Body, Palette.MutedText, height: 30);
        story.trackTxt = Kit.Label(panel, "trackTxt", "", TypeScale.Body, Palette.MutedText, height: 30);
        var progress = Kit.Row(panel, "ProgressRow", 44);
        Kit.Label(progress, "ProgressLabel", "Progress", TypeScale.Heading, width: 200);
        story.progressTxt = Kit.Label(progress, "progressTxt", "", TypeScale.Heading, Palette.Accent, TextAnchor.MiddleRight, width: 170);
        // Each word serves as element name, handler word and field prefix: "endurance" gives
        // enduranceRow, enduranceButton and the fields enduranceGoodImg and enduranceBadImg. The
        // enum member supplies only the button's label.
        foreach (var (word, discipline) in new[] { ("skidpad", DynamicEvent.Skidpad), ("acceleration", DynamicEvent.Acceleration), ("autocross", DynamicEvent.Autocross), ("endurance", DynamicEvent.Endurance) })
        {
            var row = Kit.Row(panel, word + "Row");
            Kit.Button(row, word + "Button", discipline.ToString(), story.ChooseDynamicEvent_Click, word, width: 280);
            var marks = Ui.Element(row, word + "Marks");
            marks.RectTransform.Place(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(90, 0));
            // These fields end in Img, whereas the list's end in Image; SetField needs the exact
            // spelling and throws otherwise.
            SetField(story, word + "GoodImg", Kit.Badge(marks, word + "GoodImg", "Done", Palette.Good, 90));
            SetField(story, word + "BadImg", Kit.Badge(marks, word + "BadImg", "Open", Palette.Secondary, 90));
        }
        Kit.Spacer(panel, 4);
        screen.BackWith(Kit.Button(panel, "BackButton", "Back", story.StoryDetailsToStoryMenu_Click, ButtonStyle.Secondary));
    }

    /// <summary>
    /// Each DisciplineScreen returns its texts in one object, which is unpacked into the story
    /// manager's separate fields. The back handler is the same for all four, so every discipline
    /// returns to the competition's details.
    /// </summary>
    private static void BuildDisciplines(GameObject canvas, MenuManager menu, StoryMenuManager story, QuickPlayMenuManager quick, ChooseCarMenuManager chooseCar)
    {
        const string subtitle = "Story";
        // The skidpad shows three times, and their position decides the field: Times[0] is right,
        // Times[1] left and Times[2] the average. Reordering them in DisciplineScreen would swap
        // the values without an error.
        menu.skidpadCanvas = story.skidpadCanvas = DisciplineScreen.Build(canvas, "skidpadCanvas", DynamicEvent.Skidpad, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var s);
        (story.skidpadCorrectedTimeTxt, story.skidpadRightTimeTxt, story.skidpadLeftTimeTxt, story.skidpadAverageTimeTxt, story.skidpadKnockedConesTxt, story.skidpadCarNameTxt) =
            (s.CorrectedTime, s.Times[0], s.Times[1], s.Times[2], s.KnockedCones, s.CarName);
        menu.accelerationCanvas = story.accelerationCanvas = DisciplineScreen.Build(canvas, "accelerationCanvas", DynamicEvent.Acceleration, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var a);
        (story.accelerationCorrectedTimeTxt, story.accelerationTimeTxt, story.accelerationKnockedConesTxt, story.accelerationCarNameTxt) = (a.CorrectedTime, a.Times[0], a.KnockedCones, a.CarName);
        // Here and for endurance the count of track leaves is kept as well; skidpad and
        // acceleration store none.
        menu.autocrossCanvas = story.autocrossCanvas = DisciplineScreen.Build(canvas, "autocrossCanvas", DynamicEvent.Autocross, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var x);
        (story.autocrossCorrectedTimeTxt, story.autocrossTimeTxt, story.autocrossKnockedConesTxt, story.autocrossTrackLeavesTxt, story.autocrossCarNameTxt) = (x.CorrectedTime, x.Times[0], x.KnockedCones, x.TrackLeaves, x.CarName);
        menu.enduranceCanvas = story.enduranceCanvas = DisciplineScreen.Build(canvas, "enduranceCanvas", DynamicEvent.Endurance, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var e);
        (story.enduranceCorrectedTimeTxt, story.enduranceTimeTxt, story.enduranceKnockedConesTxt, story.enduranceTrackLeavesTxt, story.enduranceCarNameTxt) = (e.CorrectedTime, e.Times[0], e.KnockedCones, e.TrackLeaves, e.CarName);
    }

    /// <summary>The story manager names each mark by a field of its own; the marks are set by those names.</summary>
    private static void SetField(StoryMenuManager story, string field, GameObject mark) =>
        (typeof(StoryMenuManager).GetField(field) ?? throw new InvalidOperationException($"The story menu has no mark '{field}'.")).SetValue(story, mark);
}
