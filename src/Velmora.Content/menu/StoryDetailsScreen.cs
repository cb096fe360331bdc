/*
 * Builds the panel of one competition and the four discipline screens reached from it, and hands
 * the created texts, badges and screens to the menu managers. Build and BuildDisciplines don't
 * call each other, but both write into the same MenuManager and StoryMenuManager. Build finds the
 * badge fields by name through StoryListScreen.SetField, while BuildDisciplines assigns its fields
 * directly from what DisciplineScreen.Build returns. Each discipline screen finally gets its
 * StoryGoalsPanel.
 */
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>One competition: where it is, how far the player has come, and its four disciplines with the screen of each.</summary>
public static class StoryDetailsScreen
{
    public static void Build(GameObject canvas, MenuManager menu, StoryMenuManager story)
    {
        var screen = Kit.Screen(canvas, "storyDetailsCanvas");
        // Both managers hold the same object, so either one that switches it acts on the one
        // screen.
        menu.storyDetailsCanvas = story.storyDetailsCanvas = screen;
        var panel = Kit.SidePanel(screen);
        // These texts start empty and are stored on the story manager, which therefore holds the
        // references needed to fill them.
        story.nameTxt = Kit.Title(panel, "nameTxt", "");
        story.locationTxt = Kit.Label(panel, "locationTxt", "", TypeScale.Body, Palette.MutedText, height: 30);
        story.trackTxt = Kit.Label(panel, "trackTxt", "", TypeScale.Body, Palette.MutedText, height: 30);
        var progress = Kit.Row(panel, "ProgressRow", 44);
        Kit.Label(progress, "ProgressLabel", "Progress", TypeScale.Heading, width: 200);
        story.progressTxt = Kit.Label(progress, "progressTxt", "", TypeScale.Heading, Palette.Accent, TextAnchor.MiddleRight, width: 170);
        // Each word names the row and button, is the argument of the click handler, and starts the
        // mark field names: "skidpad" leads to skidpadGoodImg and skidpadBadImg. Changing a word
        // without the matching fields makes SetField throw while the menu is built.
        foreach (var (word, discipline) in new[] { ("skidpad", DynamicEvent.Skidpad), ("acceleration", DynamicEvent.Acceleration), ("autocross", DynamicEvent.Autocross), ("endurance", DynamicEvent.Endurance) })
        {
            var row = Kit.Row(panel, word + "Row");
            Kit.Button(row, word + "Button", discipline.ToString(), story.ChooseDynamicEvent_Click, word, width: 280);
            // Both badges go into one holder as wide as a single badge, 90, so "Done" and "Open"
            // share one place in the row.
            var marks = Ui.Element(row, word + "Marks");
            marks.RectTransform.Place(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(90, 0));
            StoryListScreen.SetField(story, word + "GoodImg", Kit.Badge(marks, word + "GoodImg", "Done", Palette.Good, 90));
            StoryListScreen.SetField(story, word + "BadImg", Kit.Badge(marks, word + "BadImg", "Open", Palette.Secondary, 90));
        }
        Kit.Spacer(panel, 4);
        screen.BackWith(Kit.Button(panel, "BackButton", "Back", story.StoryDetailsToStoryMenu_Click, ButtonStyle.Secondary));
    }

    /// <summary>
    /// Only the skidpad takes three times, in the order right, left, average; the other disciplines
    /// read Times[0] alone. Track leaves are picked up just for autocross and endurance, so keep
    /// the two sides of each tuple in step.
    /// </summary>
    public static void BuildDisciplines(GameObject canvas, MenuManager menu, StoryMenuManager story, QuickPlayMenuManager quick, ChooseCarMenuManager chooseCar)
    {
        const string subtitle = "Story";
        menu.skidpadCanvas = story.skidpadCanvas = DisciplineScreen.Build(canvas, "skidpadCanvas", DynamicEvent.Skidpad, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var s);
        (story.skidpadCorrectedTimeTxt, story.skidpadRightTimeTxt, story.skidpadLeftTimeTxt, story.skidpadAverageTimeTxt, story.skidpadKnockedConesTxt, story.skidpadCarNameTxt) =
            (s.CorrectedTime, s.Times[0], s.Times[1], s.Times[2], s.KnockedCones, s.CarName);
        menu.accelerationCanvas = story.accelerationCanvas = DisciplineScreen.Build(canvas, "accelerationCanvas", DynamicEvent.Acceleration, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var a);
        (story.accelerationCorrectedTimeTxt, story.accelerationTimeTxt, story.accelerationKnockedConesTxt, story.accelerationCarNameTxt) = (a.CorrectedTime, a.Times[0], a.KnockedCones, a.CarName);
        menu.autocrossCanvas = story.autocrossCanvas = DisciplineScreen.Build(canvas, "autocrossCanvas", DynamicEvent.Autocross, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var x);
        (story.autocrossCorrectedTimeTxt, story.autocrossTimeTxt, story.autocrossKnockedConesTxt, story.autocrossTrackLeavesTxt, story.autocrossCarNameTxt) = (x.CorrectedTime, x.Times[0], x.KnockedCones, x.TrackLeaves, x.CarName);
        menu.enduranceCanvas = story.enduranceCanvas = DisciplineScreen.Build(canvas, "enduranceCanvas", DynamicEvent.Endurance, subtitle, story.DynamicEventToStoryDetailsCanvas, quick, chooseCar, out var e);
        (story.enduranceCorrectedTimeTxt, story.enduranceTimeTxt, story.enduranceKnockedConesTxt, story.enduranceTrackLeavesTxt, story.enduranceCarNameTxt) = (e.CorrectedTime, e.Times[0], e.KnockedCones, e.TrackLeaves, e.CarName);
        // Reads the canvases back from the story manager, so this loop has to come after all four
        // assignments above.
        foreach (var (screen, discipline) in new[] { (story.skidpadCanvas, DynamicEvent.Skidpad), (story.accelerationCanvas, DynamicEvent.Acceleration),
                     (story.autocrossCanvas, DynamicEvent.Autocross), (story.enduranceCanvas, DynamicEvent.Endurance) })
            StoryGoalsPanel.Build(screen!, discipline);
    }
}
