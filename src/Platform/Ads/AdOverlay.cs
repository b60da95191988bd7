using System.Globalization;
using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// The full-screen card of a shown interstitial or video: a backdrop that takes every pointer press, the
/// advertised product and a close button that works from the moment the card is up. A rewarded video also
/// counts down to its reward: closing it before the end skips the reward. The card draws over everything
/// (the highest canvas order) and survives scene loads until it is closed.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>Canvas order of the card; nothing of the game draws above it.</summary>
    public const int SortOrder = 30000;

    private readonly AdNetworks hub;
    private SceneObject? root;
    private Label? headline, text, countdown, closeLabel;
    private Button? closeButton;
    private SceneObject? learnMore;
    private IAdOverlayClient? client;
    private bool rewarded;
    private int shownSecond = -1;
    private int creative;
    private string[] countdownTexts = Array.Empty<string>();
    private string doneText = "";

    internal AdOverlay(AdNetworks hub) => this.hub = hub;

    /// <summary>True while a card is on screen.</summary>
    public bool IsUp => client != null;

    /// <summary>Unscaled seconds left before the ad counts as watched.</summary>
    public float Remaining { get; private set; }

    /// <summary>Whether the close button takes a click now: always, while a card is up.</summary>
    public bool CanClose => IsUp;

    /// <summary>Whether the card up is a rewarded video, which counts down to its reward.</summary>
    public bool IsRewarded => IsUp && rewarded;

    /// <summary>The countdown line under the picture ("Reward in 5"; empty on an interstitial).</summary>
    public string CountdownText => countdown?.Text ?? "";

    /// <summary>Cards opened so far.</summary>
    public int OpenCount { get; private set; }

    /// <summary>The card's root object while one has been built.</summary>
    public SceneObject? Root => root;

    /// <summary>Closes the card as its close button does; a rewarded video closed before its end earns nothing.</summary>
    public void Close()
    {
        if (!CanClose) return;
        Finish(Remaining <= 0f, false);
    }

    /// <summary>The card's link button: the player leaves for the advertiser and the card closes.</summary>
    public void FollowLink()
    {
        if (!IsUp || learnMore == null || !learnMore.ActiveSelf) return;
        Finish(Remaining <= 0f, true);
    }

    internal void Open(IAdOverlayClient who, float seconds, bool rewarded, bool offersLink)
    {
        hub.EnsureRunner();
        Build();
        client = who;
        this.rewarded = rewarded;
        Remaining = Math.Max(0f, seconds);
        OpenCount++;
        var list = hub.Settings.Creatives;
        if (list.Count > 0)
        {
            var c = list[creative++ % list.Count];
            headline!.Text = c.Headline;
            text!.Text = c.Text;
        }
        // Only a rewarded video counts down: its reward is for watching. An interstitial's card just waits
        // for its close button.
        int whole = rewarded ? (int)MathF.Ceiling(Remaining) : 0;
        countdownTexts = new string[whole + 1];
        for (int i = 1; i <= whole; i++) countdownTexts[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture);
        doneText = rewarded ? "Reward earned" : "";
        shownSecond = -1;
        learnMore!.SetActive(offersLink);
        Refresh();
        root!.SetActive(true);
    }

    internal void CloseFor(object who)
    {
        if (client == who) Finish(false, false);
    }

    internal void Tick(float unscaledDelta)
    {
        if (!IsUp) return;
        if (Remaining > 0f)
        {
            Remaining = Math.Max(0f, Remaining - unscaledDelta);
            Refresh();
        }
    }

    private void Refresh()
    {
        int second = (int)MathF.Ceiling(Remaining);
        if (second == shownSecond) return;
        shownSecond = second;
        countdown!.Text = second > 0 && second < countdownTexts.Length ? countdownTexts[second] : doneText;
        closeButton!.Interactable = true;
        closeLabel!.Color = Color.White;
    }

    private void Finish(bool watchedToEnd, bool leftApplication)
    {
        var who = client;
        client = null;
        root?.SetActive(false);
        who?.OnOverlayClosed(watchedToEnd, leftApplication);
    }

    private void Build()
    {
        if (root != null && !root.IsDestroyed) return;
        var e = hub.Engine;
        root = new SceneObject(e, "AdOverlay");
        e.KeepAcrossLoads(root);
        root.Add<Canvas>().SortOrder = SortOrder;
        AdUi.Rect(root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var backdrop = AdUi.Panel(root, "AdBackdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.05f, 0.92f));
        var card = AdUi.Panel(backdrop, "AdCard", new Vector2(0.5f), new Vector2(0.5f), new Vector2(860, 500), Vector2.Zero, new Color(0.97f, 0.95f, 0.9f));
        var band = AdUi.Panel(card, "AdBand", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 130), new Vector2(0, -65), new Color(0.93f, 0.45f, 0.12f));
        AdUi.Text(band, "AdBrand", hub.Settings.Brand, 60, Color.White, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var badge = AdUi.Panel(card, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, 30), new Vector2(46, -24), new Color(0.1f, 0.1f, 0.12f));
        AdUi.Text(badge, "AdBadgeText", "AD", 20, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        headline = AdUi.Text(card, "AdHeadline", "", 42, new Color(0.12f, 0.12f, 0.14f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 60), new Vector2(0, 85), outline: false);
        text = AdUi.Text(card, "AdText", "", 28, new Color(0.25f, 0.25f, 0.28f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 70), new Vector2(0, 20), outline: false);
        Truck(card, new Vector2(0, -100));
        countdown = AdUi.Text(card, "AdCountdown", "", 26, new Color(0.35f, 0.35f, 0.38f), new Vector2(0, 0), new Vector2(0, 0), new Vector2(320, 44), new Vector2(200, 30), outline: false);

        var close = AdUi.Panel(card, "CloseAd", new Vector2(1, 1), new Vector2(1, 1), new Vector2(72, 72), new Vector2(-24, -24), new Color(0.1f, 0.1f, 0.12f));
        closeButton = close.Add<Button>();
        closeButton.AddClickHandler(Close);
        closeLabel = AdUi.Text(close, "CloseAdText", "X", 36, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        learnMore = AdUi.Panel(card, "AdLearnMore", new Vector2(1, 0), new Vector2(1, 0), new Vector2(280, 76), new Vector2(-180, 60), new Color(0.16f, 0.55f, 0.28f));
        learnMore.Add<Button>().AddClickHandler(FollowLink);
        AdUi.Text(learnMore, "AdLearnMoreText", "LEARN MORE", 30, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.SetActive(false);
    }

    /// <summary>A plain truck drawn with blocks: the card's picture.</summary>
    private static void Truck(SceneObject card, Vector2 at)
    {
        var body = new Color(0.93f, 0.45f, 0.12f);
        var dark = new Color(0.15f, 0.16f, 0.18f);
        var pic = AdUi.Panel(card, "AdPicture", new Vector2(0.5f), new Vector2(0.5f), new Vector2(420, 120), at, Color.Clear);
        AdUi.Panel(pic, "Box", new Vector2(0.5f), new Vector2(0.5f), new Vector2(260, 92), new Vector2(-70, 12), body);
        AdUi.Panel(pic, "Cab", new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 74), new Vector2(120, 3), new Color(0.75f, 0.2f, 0.16f));
        AdUi.Panel(pic, "Window", new Vector2(0.5f), new Vector2(0.5f), new Vector2(44, 30), new Vector2(140, 16), new Color(0.2f, 0.3f, 0.38f));
        AdUi.Panel(pic, "Chassis", new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 14), new Vector2(-10, -38), dark);
        var wheel = SpriteFactory.Circle(48, Color.White);
        float[] xs = { -160f, -100f, 130f };
        for (int i = 0; i < xs.Length; i++)
            AdUi.Panel(pic, "Wheel" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f), new Vector2(0.5f), new Vector2(48, 48), new Vector2(xs[i], -46), dark).Get<Image>()!.Sprite = wheel;
    }
}

/// <summary>The banner strip of the display network.</summary>
internal sealed class AdBannerStrip
{
    private readonly AdNetworks hub;
    private SceneObject? root;
    private LayoutRect? strip;
    private DisplayBanner? current;

    public AdBannerStrip(AdNetworks hub) => this.hub = hub;

    public void Show(DisplayBanner banner)
    {
        current = banner;
        Build();
        bool top = banner.Position == BannerPosition.Top;
        float height = banner.Size == BannerSize.FullWidth ? 64 : 50;
        strip!.AnchorMin = new Vector2(banner.Size == BannerSize.FullWidth ? 0f : 0.5f, top ? 1f : 0f);
        strip.AnchorMax = new Vector2(banner.Size == BannerSize.FullWidth ? 1f : 0.5f, top ? 1f : 0f);
        strip.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        strip.Size = new Vector2(banner.Size == BannerSize.FullWidth ? 0f : 640f, height);
        root!.SetActive(true);
    }

    public void Refresh()
    {
        if (current != null && current.IsVisible) return;
        current = null;
        root?.SetActive(false);
    }

    private void Build()
    {
        if (root != null && !root.IsDestroyed) return;
        var e = hub.Engine;
        root = new SceneObject(e, "AdBanner");
        e.KeepAcrossLoads(root);
        root.Add<Canvas>().SortOrder = AdOverlay.SortOrder - 1;
        AdUi.Rect(root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var s = AdUi.Panel(root, "AdBannerStrip", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 64), Vector2.Zero, new Color(0.1f, 0.12f, 0.16f, 0.95f));
        strip = s.Get<LayoutRect>();
        s.Add<Button>().AddClickHandler(() => current?.Tapped());
        var c = hub.Settings.Creatives.Count > 0 ? hub.Settings.Creatives[0].Headline : "";
        AdUi.Text(s, "AdBannerText", hub.Settings.Brand + "  -  " + c, 26, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.SetActive(false);
    }
}

/// <summary>Small builders for the ad cards' UI objects.</summary>
internal static class AdUi
{
    public static LayoutRect Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 offset)
    {
        var r = o.Add<LayoutRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Size = size;
        o.Transform.LocalPosition = new Vector3(offset, 0);
        return r;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 offset, Color color)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        Rect(o, anchorMin, anchorMax, size, offset);
        var img = o.Add<Image>();
        img.Color = color;
        img.BlocksPointer = true;
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 rectSize, Vector2 offset, bool outline = true)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        Rect(o, anchorMin, anchorMax, rectSize, offset);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Outline = outline;
        return l;
    }
}
