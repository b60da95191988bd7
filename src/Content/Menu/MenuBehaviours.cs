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

/// <summary>Puts the turntable and its truck away while the mode or level cards are up, so no truck shows behind them.</summary>
public sealed class TurntableCover : Behaviour
{
    public SceneObject? Display;
    public SceneObject?[] Covers = Array.Empty<SceneObject?>();

    protected override void AfterUpdates()
    {
        if (Display is null) return;
        bool covered = false;
        foreach (var c in Covers) covered |= c != null && c.ActiveInHierarchy;
        if (Display.ActiveSelf == covered) Display.SetActive(!covered);
    }
}

/// <summary>
/// The vehicle selection's PLAY button on a locked truck: greyed with a padlock and "LOCKED", while the offer
/// under the truck says how it is unlocked. A press on it shakes the offer into view.
/// </summary>
public sealed class LockedPlayButton : Behaviour
{
    public const string LockedCaption = "LOCKED";
    public const string PlayCaption = "PLAY";

    public SelectionMenu? Menu;
    public Image? Background;
    public Label? Caption;
    public SceneObject? Padlock;
    public Label? Offer;
    public SceneObject? OfferPanel;

    private int shownIndex = -1;
    private bool shownLocked;
    private float nudge = -1f;

    /// <summary>How a truck on the display is unlocked, by its index there.</summary>
    public static string UnlockHint(int index) => index switch
    {
        1 => "Reach level 4, or watch a video to unlock it now",
        2 => "Deliver level 3, or watch a video to unlock it now",
        _ => "Watch a video to unlock this truck",
    };

    public bool ShowsLocked => shownLocked;

    /// <summary>Added to the button's click handlers: on a locked truck the offer is nudged into view.</summary>
    public void OnPressed()
    {
        if (shownLocked) nudge = 0f;
    }

    protected override void EveryFrame()
    {
        var menu = Menu;
        if (menu is null) return;
        int index = menu.vehicleIndex;
        bool locked = menu.IsLocked(index);
        if (locked != shownLocked || index != shownIndex)
        {
            shownLocked = locked;
            shownIndex = index;
            if (Background != null) Background.Color = locked ? Palette.Neutral : Palette.Go;
            if (Caption != null)
            {
                Caption.Text = locked ? LockedCaption : PlayCaption;
                Caption.FontSize = locked ? FontSizes.Button : FontSizes.Heading;
            }
            Padlock?.SetActive(locked);
            if (Offer != null) Offer.Text = UnlockHint(index);
        }
        if (nudge >= 0f && OfferPanel != null)
        {
            nudge += Time.UnscaledDeltaTime;
            float u = nudge / 0.4f;
            float x = u < 1f ? MathF.Sin(u * MathF.PI * 5f) * 14f * (1f - u) : 0f;
            var t = OfferPanel.Transform.LocalPosition;
            OfferPanel.Transform.LocalPosition = new System.Numerics.Vector3(x, t.Y, t.Z);
            if (u >= 1f) nudge = -1f;
        }
    }
}
