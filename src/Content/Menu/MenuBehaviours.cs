using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>Shows the name of the truck on the display above it.</summary>
public sealed class VehicleNameLabel : Behaviour
{
    public SelectionMenu? menu;
    public Label? label;

    protected override void EveryFrame()
    {
        if (menu == null || label == null) return;
        int i = menu.vehicleIndex;
        label.Text = (uint)i < (uint)TruckModels.Names.Length ? TruckModels.Names[i] : "";
    }
}

/// <summary>
/// Esc (or a controller's back button) goes back in the menus and never quits: it closes an ad card that can
/// be closed, then the settings panel, then presses the shown screen's back or menu button.
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    public SceneObject? settingsPanel;

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (!input.WentDown(Key.Escape) && !input.PadWentDown(PadButton.East)) return;
        if (OptionsScreen.OpenIn(Engine) != null) return; // the options screen takes its own keys
        var ads = AdNetworks.For(Engine).Overlay;
        if (ads.IsUp)
        {
            ads.Close();
            return;
        }
        var ui = GameManager.UI;
        if (ui == null) return;
        string? name = ui.CurrentScreen switch
        {
            SCREEN_NAME.MAIN_MENU => settingsPanel != null && settingsPanel.ActiveInHierarchy ? "MenuButton" : null,
            SCREEN_NAME.SELECTION_MENU => "MenuButton",
            SCREEN_NAME.MODE_SELECTION or SCREEN_NAME.LEVEL_SELECTION => "BackButton",
            _ => null,
        };
        if (name != null) Engine.UI.FindShownButton(name)?.Click();
    }
}
