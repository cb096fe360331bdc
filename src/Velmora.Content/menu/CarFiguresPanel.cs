using System.Globalization;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The shown car's figures on car selection and in the garage (power, mass, top speed, downforce and a
/// word on how it drives), so that choosing or buying a car is a choice between cars that differ.
/// </summary>
public sealed class CarFiguresPanel : Behaviour
{
    private const float Width = 340f;
    private const float Top = Kit.Margin + 64f;

    public UIText? carPowerTxt, carMassTxt, carTopSpeedTxt, carDownforceTxt, carCharacterTxt;
    private (int Index, int PartsDownforce)? _shown;

    public static GameObject Build(GameObject screen)
    {
        var panel = Kit.SidePanel(screen, "CarFigures", Width);
        panel.At(TextAnchor.TopLeft, Kit.Margin, Top, Width, 100);
        var rows = Kit.Group(panel, "Figures", spacing: 0);
        panel.AddComponent(new CarFiguresPanel
        {
            carPowerTxt = Kit.ValueRow(rows, "Power", "carPowerTxt", 34),
            carMassTxt = Kit.ValueRow(rows, "Mass", "carMassTxt", 34),
            carTopSpeedTxt = Kit.ValueRow(rows, "Top speed", "carTopSpeedTxt", 34),
            carDownforceTxt = Kit.ValueRow(rows, $"Downforce ({CarFigures.DownforceReadoutSpeed} km/h)", "carDownforceTxt", 34),
            carCharacterTxt = Kit.Label(panel, "carCharacterTxt", "", TypeScale.Small, Palette.MutedText, height: 52),
        });
        return panel;
    }

    protected override void Update()
    {
        if (GameManager.Instance is not { } game) return;
        var index = Math.Clamp(game.ActiveCarIndex, 0, CarSetup.All.Count - 1);
        // The custom car's figures change with the parts it has on.
        var shown = (index, index == 0 ? AllItemManager.Instance?.AllDownForceHundredths ?? 0 : 0);
        if (_shown == shown) return;
        _shown = shown;
        var figures = CarFigures.OfCar(index);
        Set(carPowerTxt, figures.PowerKw + " kW");
        Set(carMassTxt, figures.MassKg + " kg");
        Set(carTopSpeedTxt, figures.TopSpeedKmh + " km/h");
        Set(carDownforceTxt, figures.DownforceNewtons.ToString(CultureInfo.InvariantCulture) + " N");
        var character = CarSetup.All[index].Character;
        Set(carCharacterTxt, char.ToUpperInvariant(character[0]) + character[1..] + ".");
    }

    private static void Set(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
