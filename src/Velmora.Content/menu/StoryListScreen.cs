/*
 * Builds the competition list as a screen inside a holder screen, with one row per entry of
 * StoryManager.Competitions. Each row has a button that passes on the competition's name and a
 * pair of badges per discipline. The badges reach StoryMenuManager by reflection: their object
 * names are also its field names, and SetField, which StoryDetailsScreen uses too, throws when a
 * field is missing.
 */
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// The story's competition list: the four competitions with a mark per discipline, the story reward's
/// claim button and the way back to the play screen.
/// </summary>
public static class StoryListScreen
{
    /// <summary>The prefixes of the competitions' mark fields, in competition order.</summary>
    public static readonly IReadOnlyList<string> MarkPrefixes = ["FSEast", "FSG", "FSA", "FSCz"];

    /// <summary>
    /// Indexed by the numeric value of DynamicEvent, so the order has to follow that enum.
    /// </summary>
    private static readonly string[] DisciplineLetters = ["SK", "AC", "AX", "EN"];

    public static void Build(GameObject canvas, MenuManager menu, PlayMenuManager play, StoryMenuManager story)
    {
        // The outer holder goes to the menu and play managers, the inner list to the story
        // manager, so the list can be hidden while the holder stays active.
        var holder = Kit.Screen(canvas, "storyCanvas");
        menu.storyCanvas = play.storyCanvas = holder;
        var list = Kit.Screen(holder, "storyMenuCanvas");
        story.storyMenuCanvas = list;
        var panel = Kit.SidePanel(list, width: 600);
        Kit.Title(panel, "Title", "Story");
        Kit.Label(panel, "Hint", "Win every discipline of the four competitions.", TypeScale.Small, Palette.MutedText, height: 28);
        // The same index reads MarkPrefixes, so a fifth competition without a fifth prefix would
        // fail with an index out of range.
        for (var c = 0; c < StoryManager.Competitions.Count; c++)
        {
            var (name, location, _, _) = StoryManager.Competitions[c];
            var row = Kit.Row(panel, MarkPrefixes[c] + "Row", 64);
            var button = Kit.Button(row, MarkPrefixes[c] + "Button", name, story.ChooseStory_Click, name, width: 250, height: 64);
            // Only the visible text gains the location on a second line; the click handler still
            // receives the bare name.
            Kit.LabelOf(button).Text = $"{name}\n{location}";
            Kit.LabelOf(button).FontSize = TypeScale.Small;
            for (var d = 0; d < 4; d++)
            {
                var discipline = (DynamicEvent)d;
                var marks = Ui.Element(row, MarkPrefixes[c] + discipline + "Mark");
                marks.RectTransform.Place(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(62, 0));
                // Prefix, discipline and ending form the field name: FSG and Autocross give
                // "FSGAutocrossGoodImage". Both badges carry the same letters and differ in
                // colour.
                var good = Kit.Badge(marks, $"{MarkPrefixes[c]}{discipline}GoodImage", DisciplineLetters[d], Palette.Good);
                var bad = Kit.Badge(marks, $"{MarkPrefixes[c]}{discipline}BadImage", DisciplineLetters[d], Palette.Secondary);
                SetField(story, good.Name, good);
                SetField(story, bad.Name, bad);
            }
        }
        Kit.Spacer(panel, 4);
        var claim = Kit.Button(panel, "ClaimStoryRewardButton", StoryMenuManager.ClaimLabel, story.CollectStoryReward);
        // The button component and its label are stored separately, so the story manager can
        // change the state and the wording independently.
        story.claimStoryReward = claim.GetComponent<UIButton>();
        story.claimStoryButtonText = Kit.LabelOf(claim);
        Kit.Label(panel, "ClaimHint", "Complete all four competitions for the VLM_07 and its aero kit.", TypeScale.Small, Palette.MutedText, height: 28);
        // Back is handled by the play manager, since it leaves the story for the play screen.
        list.BackWith(Kit.Button(panel, "BackButton", "Back", play.StoryToPlay_Click, ButtonStyle.Secondary));
    }

    /// <summary>The story manager names each mark by a field of its own; the marks are set by those names.</summary>
    internal static void SetField(StoryMenuManager story, string field, GameObject mark) =>
        (typeof(StoryMenuManager).GetField(field) ?? throw new InvalidOperationException($"The story menu has no mark '{field}'.")).SetValue(story, mark);
}
