/*
 * Builds the quick-play list and one best-result screen for each of its four disciplines, then
 * hands the finished objects to the menu managers. Build is the single entry point: it creates the
 * list with its buttons, has DisciplineScreen make each discipline's screen, and copies the text
 * fields that come back into the matching fields of the quick-play manager. The managers must
 * exist beforehand, because their click methods are bound while the buttons are made.
 */
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>Quick play: the four disciplines, and one screen each with the player's quick-play best.</summary>
public static class QuickPlayScreens
{
    public static void Build(GameObject canvas, MenuManager menu, PlayMenuManager play, QuickPlayMenuManager quick, ChooseCarMenuManager chooseCar)
    {
        var screen = Kit.Screen(canvas, "quickPlayCanvas");
        // Three managers hold this same object, so hiding it through one of them hides it for the
        // others too.
        menu.quickPlayCanvas = play.quickPlayCanvas = quick.quickPlayCanvas = screen;
        var panel = Kit.SidePanel(screen);
        Kit.Title(panel, "Title", "Quick play");
        Kit.Label(panel, "Hint", "Practice any discipline on the Velmora test ground.", TypeScale.Small, Palette.MutedText, height: 30);
        Kit.Button(panel, "QuickSkidpadButton", "Skidpad", quick.QuickSkidpad_Click);
        Kit.Button(panel, "QuickAccelerationButton", "Acceleration", quick.QuickAcceleration_Click);
        Kit.Button(panel, "QuickAutocrossButton", "Autocross", quick.QuickAutocross_Click);
        Kit.Button(panel, "QuickEnduranceButton", "Endurance", quick.QuickEndurance_Click);
        // The argument is evaluated first, so the custom-track screen is already on the canvas
        // when this button is created. Only its click method is kept here.
        Kit.Button(panel, "CustomTracksButton", "Custom tracks", CustomTrackScreen.Build(canvas, screen, quick, chooseCar).ShowCustomTracks_Click);
        Kit.Spacer(panel, 8);
        screen.BackWith(Kit.Button(panel, "BackButton", "Back", play.QuickPlayToPlay_Click, ButtonStyle.Secondary));

        const string subtitle = "Quick play";
        // Skidpad is the one discipline that reads three times, and their order matters: index 0
        // is right, 1 left and 2 average. The tuple assignment pairs by position, so both sides
        // must list the fields in the same order.
        quick.quickSkidpadCanvas = DisciplineScreen.Build(canvas, "quickSkidpadCanvas", DynamicEvent.Skidpad, subtitle, quick.QuickSkidpadToQuickPlay_Click, quick, chooseCar, out var s);
        (quick.skidpadCorrectedTimeTxt, quick.skidpadRightTimeTxt, quick.skidpadLeftTimeTxt, quick.skidpadAverageTimeTxt, quick.skidpadKnockedConesTxt, quick.skidpadCarNameTxt) =
            (s.CorrectedTime, s.Times[0], s.Times[1], s.Times[2], s.KnockedCones, s.CarName);
        quick.quickAccelerationCanvas = DisciplineScreen.Build(canvas, "quickAccelerationCanvas", DynamicEvent.Acceleration, subtitle, quick.QuickAccelerationToQuickPlay_Click, quick, chooseCar, out var a);
        (quick.accelerationCorrectedTimeTxt, quick.accelerationTimeTxt, quick.accelerationKnockedConesTxt, quick.accelerationCarNameTxt) = (a.CorrectedTime, a.Times[0], a.KnockedCones, a.CarName);
        // Autocross and endurance also take a TrackLeaves text, which the skidpad and acceleration
        // assignments leave out.
        quick.quickAutocrossCanvas = DisciplineScreen.Build(canvas, "quickAutocrossCanvas", DynamicEvent.Autocross, subtitle, quick.QuickAutocrossToQuickPlay_Click, quick, chooseCar, out var x);
        (quick.autocrossCorrectedTimeTxt, quick.autocrossTimeTxt, quick.autocrossKnockedConesTxt, quick.autocrossTrackLeavesTxt, quick.autocrossCarNameTxt) = (x.CorrectedTime, x.Times[0], x.KnockedCones, x.TrackLeaves, x.CarName);
        quick.quickEnduranceCanvas = DisciplineScreen.Build(canvas, "quickEnduranceCanvas", DynamicEvent.Endurance, subtitle, quick.QuickEnduranceToQuickPlay_Click, quick, chooseCar, out var e);
        (quick.enduranceCorrectedTimeTxt, quick.enduranceTimeTxt, quick.enduranceKnockedConesTxt, quick.enduranceTrackLeavesTxt, quick.enduranceCarNameTxt) = (e.CorrectedTime, e.Times[0], e.KnockedCones, e.TrackLeaves, e.CarName);
        // Runs last because it reads the four fields assigned above. A further discipline screen
        // has to be added to this array to be hidden with them.
        foreach (var d in new[] { quick.quickSkidpadCanvas, quick.quickAccelerationCanvas, quick.quickAutocrossCanvas, quick.quickEnduranceCanvas }) d.SetActive(false);
    }
}
