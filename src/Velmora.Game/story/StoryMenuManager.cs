/*
 * Leads the player from the list of competitions to one competition's details and on to a
 * discipline screen, and hands out the reward once every story is complete. The chosen competition
 * is kept in the game manager as SelectedStory: ChooseStory_Click writes it, and
 * ChooseDynamicEvent_Click reads it back to work out which event to select and whose best to show.
 * Done marks come from the StoryManager's flags, always in the order Skidpad, Acceleration,
 * Autocross, Endurance. The claim is a stored flag per user, which both the button and the
 * collecting check.
 */
using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// The story screens: the four competitions with a done mark per discipline, one competition's details,
/// a discipline screen with the player's best there, and the one-time story reward.
/// </summary>
public sealed class StoryMenuManager : Behaviour
{
    /// <summary>
    /// Start of a key in the store, with the user name appended: "StoryDone" and "Anna" give
    /// "StoryDoneAnna". Changing it would make claims already stored unreadable, and the reward
    /// could be collected again.
    /// </summary>
    public const string StoryDoneKeyPrefix = "StoryDone";
    /// <summary>
    /// Carried to the reward screen in the SellCost of an item named "xp", not added to a balance
    /// here.
    /// </summary>
    public const int StoryRewardXP = 10000;
    public const string ClaimLabel = "Claim";
    public const string ClaimedLabel = "Claimed";

    /// <summary>
    /// Catalogue names, which must match for the items to be found. The order counts:
    /// CollectStoryReward saves the items after the first through the item manager, so the first
    /// name must stay in front.
    /// </summary>
    public static readonly IReadOnlyList<string> StoryRewardItems = ["VLM07", "VLM 07 diffusor", "VLM 07 front wing", "VLM 07 rear wing", "VLM 07 side wing"];

    public GameObject? storyMenuCanvas;
    public GameObject? storyDetailsCanvas;
    public GameObject? skidpadCanvas;
    public GameObject? accelerationCanvas;
    public GameObject? autocrossCanvas;
    public GameObject? enduranceCanvas;

    public UIText? nameTxt, locationTxt, trackTxt, progressTxt;
    public GameObject? skidpadGoodImg, skidpadBadImg, accelerationGoodImg, accelerationBadImg, autocrossGoodImg, autocrossBadImg, enduranceGoodImg, enduranceBadImg;

    /// <summary>
    /// The marks of the competition list, a good and a bad image for each discipline. ListMarks
    /// gathers them into rows, so a field added here has no effect until it is put there too.
    /// </summary>
    public GameObject? FSEastSkidpadGoodImage, FSEastSkidpadBadImage;
    public GameObject? FSEastAccelerationGoodImage, FSEastAccelerationBadImage;
    public GameObject? FSEastAutocrossGoodImage, FSEastAutocrossBadImage;
    public GameObject? FSEastEnduranceGoodImage, FSEastEnduranceBadImage;
    public GameObject? FSGSkidpadGoodImage, FSGSkidpadBadImage;
    public GameObject? FSGAccelerationGoodImage, FSGAccelerationBadImage;
    public GameObject? FSGAutocrossGoodImage, FSGAutocrossBadImage;
    public GameObject? FSGEnduranceGoodImage, FSGEnduranceBadImage;
    public GameObject? FSASkidpadGoodImage, FSASkidpadBadImage;
    public GameObject? FSAAccelerationGoodImage, FSAAccelerationBadImage;
    public GameObject? FSAAutocrossGoodImage, FSAAutocrossBadImage;
    public GameObject? FSAEnduranceGoodImage, FSAEnduranceBadImage;
    public GameObject? FSCzSkidpadGoodImage, FSCzSkidpadBadImage;
    public GameObject? FSCzAccelerationGoodImage, FSCzAccelerationBadImage;
    public GameObject? FSCzAutocrossGoodImage, FSCzAutocrossBadImage;
    public GameObject? FSCzEnduranceGoodImage, FSCzEnduranceBadImage;

    public UIText? skidpadCorrectedTimeTxt, skidpadRightTimeTxt, skidpadLeftTimeTxt, skidpadAverageTimeTxt, skidpadKnockedConesTxt, skidpadCarNameTxt;
    public UIText? accelerationCorrectedTimeTxt, accelerationTimeTxt, accelerationKnockedConesTxt, accelerationCarNameTxt;
    public UIText? autocrossCorrectedTimeTxt, autocrossTimeTxt, autocrossKnockedConesTxt, autocrossTrackLeavesTxt, autocrossCarNameTxt;
    public UIText? enduranceCorrectedTimeTxt, enduranceTimeTxt, enduranceKnockedConesTxt, enduranceTrackLeavesTxt, enduranceCarNameTxt;

    public UIButton? claimStoryReward;
    public UIText? claimStoryButtonText;
    public string xpSprite = "xp";

    public StoryManager? storyManager;
    public RewardManager? rewardManager;
    public ItemManager? itemManager;
    public MenuManager? menuManager;
    public PlayMenuManager? playMenuManager;

    private static GameManager? Game => GameManager.Instance;

    /// <summary>
    /// Built anew at each read, so it follows a change of user name; without a game manager it is
    /// the bare prefix.
    /// </summary>
    private string StoryDoneKey => StoryDoneKeyPrefix + (Game?.Username ?? "");

    /// <summary>
    /// The references are looked up first because the marks and the claim button both read
    /// storyManager. Fields already assigned are kept.
    /// </summary>
    protected override void Start()
    {
        storyManager ??= StoryManager.Instance;
        rewardManager ??= Runtime.FindObjectOfType<RewardManager>();
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        menuManager ??= MenuManager.Instance;
        playMenuManager ??= Runtime.FindObjectOfType<PlayMenuManager>();
        LoadStoryMenuPanelImages();
    }

    /// <summary>The list marks of every competition and discipline, in competition order.</summary>
    private (GameObject? Good, GameObject? Bad)[][] ListMarks =>
    [
        [(FSEastSkidpadGoodImage, FSEastSkidpadBadImage), (FSEastAccelerationGoodImage, FSEastAccelerationBadImage), (FSEastAutocrossGoodImage, FSEastAutocrossBadImage), (FSEastEnduranceGoodImage, FSEastEnduranceBadImage)],
        [(FSGSkidpadGoodImage, FSGSkidpadBadImage), (FSGAccelerationGoodImage, FSGAccelerationBadImage), (FSGAutocrossGoodImage, FSGAutocrossBadImage), (FSGEnduranceGoodImage, FSGEnduranceBadImage)],
        [(FSASkidpadGoodImage, FSASkidpadBadImage), (FSAAccelerationGoodImage, FSAAccelerationBadImage), (FSAAutocrossGoodImage, FSAAutocrossBadImage), (FSAEnduranceGoodImage, FSAEnduranceBadImage)],
        [(FSCzSkidpadGoodImage, FSCzSkidpadBadImage), (FSCzAccelerationGoodImage, FSCzAccelerationBadImage), (FSCzAutocrossGoodImage, FSCzAutocrossBadImage), (FSCzEnduranceGoodImage, FSCzEnduranceBadImage)],
    ];

    /// <summary>The list's marks, and the claim button that follows from them.</summary>
    public void LoadStoryMenuPanelImages()
    {
        // ListMarks builds its arrays at each read, so it is read once before the loop. Its rows
        // are matched to Competitions by index: a fifth competition would need a fifth row, or the
        // index would run past the end.
        var marks = ListMarks;
        for (var c = 0; c < StoryManager.Competitions.Count; c++)
            ShowMarks(storyManager?.GetStory(StoryManager.Competitions[c].Name), marks[c]);
        // Comes with every refresh of the marks, since finishing the last discipline is also what
        // makes the button pressable.
        UpdateClaimStoryRewardButton();
    }

    /// <summary>
    /// The name must equal a competition's name exactly, case and spaces included, as GetStory
    /// compares ordinally.
    /// </summary>
    public void ChooseStory_Click(string name)
    {
        ScreenStack.Hide(storyMenuCanvas);
        ScreenStack.Show(storyDetailsCanvas);
        // Remembered for ChooseDynamicEvent_Click, which needs the competition to find the event.
        if (Game is { } game) game.SelectedStory = name;
        if (storyManager?.GetStory(name) is { } story)
        {
            Set(nameTxt, story.Name);
            Set(locationTxt, story.Location);
            Set(trackTxt, story.Track);
            // Progress is a whole number, so three disciplines done out of four read "75 %".
            Set(progressTxt, string.Format(CultureInfo.InvariantCulture, "{0} %", story.Progress));
            ShowMarks(story, [(skidpadGoodImg, skidpadBadImg), (accelerationGoodImg, accelerationBadImg), (autocrossGoodImg, autocrossBadImg), (enduranceGoodImg, enduranceBadImg)]);
        }
        menuManager?.PlayMenuClickSound();
    }

    public void StoryDetailsToStoryMenu_Click()
    {
        ScreenStack.Hide(storyDetailsCanvas);
        ScreenStack.Show(storyMenuCanvas);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Expects one of the four lower-case words below; the match is exact.
    /// </summary>
    public void ChooseDynamicEvent_Click(string name)
    {
        ScreenStack.Hide(storyDetailsCanvas);
        DynamicEvent? discipline = name switch
        {
            "skidpad" => DynamicEvent.Skidpad,
            "acceleration" => DynamicEvent.Acceleration,
            "autocross" => DynamicEvent.Autocross,
            "endurance" => DynamicEvent.Endurance,
            _ => null,
        };
        if (discipline is { } d)
        {
            ScreenStack.Show(DisciplineScreen(d));
            // Turns the remembered name back into its place in Competitions, or -1 when no
            // competition is selected or there is no game manager.
            var competition = CompetitionIndex(Game?.SelectedStory);
            if (competition < 0)
            {
                // A discipline alone does not identify a competition's event, so just the
                // discipline is selected and the texts stay as they are.
                SelectedDynamicEvent = d;
            }
            else
            {
                // The event depends on the competition's index as well as the discipline, so the
                // order of Competitions must not be changed without checking EventOf.
                var eventName = EventOf(competition, d);
                if (Game is { } game) game.SelectEvent(eventName);
                else Select(eventName);
                // Takes the event as an argument, so the texts belong to the event just selected.
                FillTexts(eventName);
            }
        }
        menuManager?.PlayMenuClickSound();
    }

    public void DynamicEventToStoryDetailsCanvas()
    {
        // Hides all four screens, so that one handler serves the back button of each without
        // knowing which is showing.
        foreach (var screen in new[] { skidpadCanvas, accelerationCanvas, autocrossCanvas, enduranceCanvas }) ScreenStack.Hide(screen);
        ScreenStack.Show(storyDetailsCanvas);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>The texts of one discipline screen from the game state's best of that competition's event.</summary>
    public void FillTexts(DynamicEventName eventName)
    {
        // A new object stands in when there is no game manager or no best, so Fill has one to read
        // in every case.
        var best = Game?.PersonalBest(eventName) ?? new PersonalBest(eventName, "");
        switch (DisciplineOf(eventName))
        {
            case DynamicEvent.Skidpad:
                // The times go in the order right, left, mean, because Fill pairs them by index.
                // Null is passed for the track leaves, which have no text on this screen; Fill
                // skips a null text.
                PersonalBestTexts.Fill(best, skidpadCorrectedTimeTxt, [skidpadRightTimeTxt, skidpadLeftTimeTxt, skidpadAverageTimeTxt], skidpadKnockedConesTxt, null, skidpadCarNameTxt);
                break;
            case DynamicEvent.Acceleration:
                PersonalBestTexts.Fill(best, accelerationCorrectedTimeTxt, [accelerationTimeTxt], accelerationKnockedConesTxt, null, accelerationCarNameTxt);
                break;
            case DynamicEvent.Autocross:
                PersonalBestTexts.Fill(best, autocrossCorrectedTimeTxt, [autocrossTimeTxt], autocrossKnockedConesTxt, autocrossTrackLeavesTxt, autocrossCarNameTxt);
                break;
            // Endurance is handled as the default, so a discipline added later would land on its
            // texts until it gets a case.
            default:
                PersonalBestTexts.Fill(best, enduranceCorrectedTimeTxt, [enduranceTimeTxt], enduranceKnockedConesTxt, enduranceTrackLeavesTxt, enduranceCarNameTxt);
                break;
        }
    }

    /// <summary>With the marks, and again whenever the player's name changes: the claim is kept per user name.</summary>
    public void UpdateClaimStoryRewardButton()
    {
        // Just the value 1 counts as claimed, which is what CollectStoryReward writes.
        var claimed = Runtime.Store.GetInt(StoryDoneKey) == 1;
        Set(claimStoryButtonText, claimed ? ClaimedLabel : ClaimLabel);
        // The label and the press are decided apart: with stories still open the button reads
        // "Claim" but cannot be pressed, and once claimed it reads "Claimed" and stays disabled.
        if (claimStoryReward is not null) claimStoryReward.Interactable = !claimed && AllStoriesDone;
    }

    public void CollectStoryReward()
    {
        var store = Runtime.Store;
        // Checks the same two conditions as the button, so that a call from elsewhere or a second
        // press gives nothing twice.
        if (store.GetInt(StoryDoneKey) == 1 || !AllStoriesDone) return;
        // The reward screen hands back to the main menu, so the story screen gives way to the menu's entries
        // now; left up with its list hidden, it would leave the player nothing to press.
        playMenuManager?.StoryToMainMenu();
        var catalogue = AllItemManager.Instance;
        // A name the catalogue does not know gives null, which OfType drops. Without a catalogue
        // the list is empty, and the experience alone is rewarded.
        var items = StoryRewardItems.Select(n => catalogue?.GetItem(n)).OfType<Item>().ToList();
        foreach (var item in items) rewardManager?.AddReward(item);
        // The experience travels as an item made on the spot, so the reward screen can take it in
        // the same list, after the catalogue items.
        rewardManager?.AddReward(new Item { Name = "xp", Image = xpSprite, SellCost = StoryRewardXP });
        // The first item is left out of this local save, though it is shown as a reward above and
        // uploaded below like the others.
        foreach (var part in items.Skip(1)) itemManager?.SaveItem(part.Name);
        // Read once, so that the item uploads and the story update go out under the same name.
        var username = Game?.Username ?? "";
        foreach (var item in items) StartCoroutine(Database.UploadItem(username, item, _ => { }, 1));
        // Called after every AddReward, so that the list is complete when the screen opens.
        rewardManager?.ShowReward();
        // Must be written before the button is updated, because the update reads this flag back to
        // change the label and disable the press.
        store.SetInt(StoryDoneKey, 1);
        store.Save();
        UpdateClaimStoryRewardButton();
        // The empty callback ignores the outcome, so the local claim does not wait for the
        // database.
        StartCoroutine(Database.UpdateStoryDone(username, true, _ => { }));
    }

    /// <summary>
    /// The count is checked because All is true for an empty list, which would open the reward
    /// before any story is loaded. One missing discipline leaves its story at 75 and the whole
    /// result false.
    /// </summary>
    private bool AllStoriesDone => storyManager is { } stories && stories.Stories.Count > 0 && stories.Stories.All(s => s.Progress >= 100);

    /// <summary>
    /// Endurance is the fallback, as in FillTexts; the two must agree, or the screen shown would
    /// not be the one filled.
    /// </summary>
    private GameObject? DisciplineScreen(DynamicEvent discipline) => discipline switch
    {
        DynamicEvent.Skidpad => skidpadCanvas,
        DynamicEvent.Acceleration => accelerationCanvas,
        DynamicEvent.Autocross => autocrossCanvas,
        _ => enduranceCanvas,
    };

    /// <summary>
    /// Compares ordinally, as GetStory does, so both accept the same names. A null name equals none
    /// and gives -1.
    /// </summary>
    private static int CompetitionIndex(string? name)
    {
        for (var i = 0; i < StoryManager.Competitions.Count; i++)
            if (string.Equals(StoryManager.Competitions[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Marks must be in discipline order and number at most four, since their index reads the
    /// story's four flags.
    /// </summary>
    private static void ShowMarks(Story? story, IReadOnlyList<(GameObject? Good, GameObject? Bad)> marks)
    {
        for (var d = 0; d < marks.Count; d++)
        {
            // Comparing with true makes a missing story count as not done, so all its bad marks
            // show.
            var done = story?.DynamicEventsProgress[d] == true;
            // Exactly one of the pair is switched on: a done discipline shows Good and hides Bad,
            // and the other way round.
            marks[d].Good?.SetActive(done);
            marks[d].Bad?.SetActive(!done);
        }
    }

    /// <summary>
    /// A text that is not assigned is passed over, so a screen may leave some out.
    /// </summary>
    private static void Set(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
