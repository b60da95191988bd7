using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The pause, game-over and level-complete screens of the gameplay scene.</summary>
internal static class EndScreens
{
    /// <summary>A screen filling the canvas that grows in and out, inactive until shown.</summary>
    private static SceneObject Screen(SceneObject canvas, string name)
    {
        var o = UiKit.Fill(canvas, name);
        var tween = o.Add<t_BasicAlgo>();
        tween.tweenType = t_BasicAlgo.t_TYPE.SCALE;
        // Z stays 1 in all three scales, so the tween changes only width and height.
        tween.fromValue = new Vector3(0.6f, 0.6f, 1f);
        tween.toValue = Vector3.One;
        tween.hideValue = new Vector3(0.01f, 0.01f, 1f);
        tween.easeType = EaseType.CubicOut;
        tween.time = 0.25f;
        UiKit.Backdrop(o, "Scrim", Palette.Scrim);
        // Switched off before the caller adds its component, so fields can still be filled in
        // before the screen is first shown.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Returns the component, not the object, because the caller lists it with the UIManager and
    /// keeps it in HudParts.
    /// </summary>
    public static GamePause Pause(SceneObject canvas)
    {
        var o = Screen(canvas, "GamePause");
        var screen = o.Add<GamePause>();
        // Of the three screens only this one sets the flag; the others keep their component's own
        // value.
        screen.isTimeScaleSetZero = true;
        var panel = UiKit.Panel(o, "Dialogue", UiKit.Center, new Vector2(520, 500), Vector2.Zero, Palette.Panel, 28);
        UiKit.Text(panel, "Title", "PAUSED", FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(480, 70), new Vector2(0, -60));
        UiKit.Button(panel, "ResumeButton", "RESUME", UiKit.Center, new Vector2(320, 70), new Vector2(0, 95), Palette.Go, screen.OnResumeButton);
        UiKit.Button(panel, "RestartButton", "RESTART", UiKit.Center, new Vector2(320, 70), new Vector2(0, 10), Palette.Accent, screen.OnRestartButton);
        // Built ahead of its button, which needs the Open method of this instance as its handler.
        var options = OptionsContent.Build(canvas.Engine);
        UiKit.Button(panel, "OptionsButton", "OPTIONS", UiKit.Center, new Vector2(320, 70), new Vector2(0, -75), Palette.Neutral, options.Open);
        UiKit.Button(panel, "MenuButton", "MENU", UiKit.Center, new Vector2(320, 70), new Vector2(0, -160), Palette.Neutral, screen.OnMenuButton);
        return screen;
    }

    public static GameOver GameOver(SceneObject canvas)
    {
        var o = Screen(canvas, "GameOver");
        var screen = o.Add<GameOver>();
        var panel = UiKit.Panel(o, "Dialogue", UiKit.Center, new Vector2(560, 430), Vector2.Zero, Palette.Panel, 28);
        UiKit.Text(panel, "Title", "GAME OVER", FontSizes.Heading, Palette.Danger, UiKit.Top, new Vector2(520, 70), new Vector2(0, -60));
        var reason = UiKit.Text(panel, "Text", GameOverReason.Wrecked, FontSizes.Body, Palette.TextDim, UiKit.Center, new Vector2(520, 40), new Vector2(0, 50));
        o.Add<GameOverReason>().Label = reason;
        UiKit.Button(panel, "RestartButton", "TRY AGAIN", UiKit.Center, new Vector2(320, 74), new Vector2(0, -30), Palette.Accent, screen.OnRestartButton);
        UiKit.Button(panel, "MenuButton", "MENU", UiKit.Center, new Vector2(320, 74), new Vector2(0, -120), Palette.Neutral, screen.OnMenuButton);
        screen.saveReplayButton = UiKit.Button(panel, "SaveReplayButton", "SAVE REPLAY", UiKit.Center, new Vector2(200, 36), new Vector2(0, -184), Palette.Neutral, screen.OnSaveReplayButton, FontSizes.Small).Object;
        return screen;
    }

    public static LevelComplete LevelComplete(SceneObject canvas)
    {
        var o = Screen(canvas, "LevelComplete");
        var screen = o.Add<LevelComplete>();
        // Opaque, so the world behind does not show through the rows; laid out top to bottom with no hole:
        // title, stars, the time and the badge of a perfect run, the verdict, the buttons.
        var dialogue = UiKit.Panel(o, "DialogueBG", UiKit.Center, new Vector2(680, 450), Vector2.Zero, Palette.Panel.WithAlpha(1f), 30);
        UiKit.Text(dialogue, "Title", "LEVEL COMPLETE", FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(640, 70), new Vector2(0, -50));
        // The difficulty the run's clock was set by, in the corner beside the title.
        screen.difficultyText = UiKit.Text(dialogue, "Difficulty", "", FontSizes.Small, Palette.TextDim, UiKit.TopRight, new Vector2(110, 30), new Vector2(-70, -28));

        var stars = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 120f, i == 1 ? 92f : 76f);
            UiKit.Icon(dialogue, "StarSlot" + i, Sprites.Star, UiKit.Center, new Vector2(100, 100), at, Palette.StarEmpty);
            stars[i] = UiKit.Icon(dialogue, "Star" + i, Sprites.Star, UiKit.Center, new Vector2(100, 100), at, Palette.Gold).Object;
        }
        screen.stars = stars;

        UiKit.Text(dialogue, "TimeCaption", "TIME", FontSizes.Small, Palette.TextDim, UiKit.Center, new Vector2(90, 30), new Vector2(-200, -22), TextAlign.Right);
        screen.completionTime = UiKit.Text(dialogue, "CompletionTime", "00:00", 40f, Palette.Text, UiKit.Center, new Vector2(130, 50), new Vector2(-90, -22));
        // The trophy of a three-star run carries its own label; both go together.
        screen.trophy = UiKit.Icon(dialogue, "Trophy", Sprites.Medal, UiKit.Center, new Vector2(70, 70), new Vector2(110, -22), Color.White);
        UiKit.Text(screen.trophy.Object, "TrophyLabel", "3 STARS", FontSizes.Small, Palette.Gold, UiKit.Right, new Vector2(110, 30), new Vector2(62, 0), TextAlign.Left);
        screen.tooSlowText = UiKit.Text(dialogue, "Verdict", "", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(620, 40), new Vector2(0, -78));
        // The time against the best run of the level with this truck at this difficulty, and the run kept as a replay.
        screen.recordText = UiKit.Text(dialogue, "RecordTime", "", FontSizes.Small + 2f, Palette.Gold, UiKit.Center, new Vector2(380, 30), new Vector2(-110, -112));
        screen.saveReplayButton = UiKit.Button(dialogue, "SaveReplayButton", "SAVE REPLAY", UiKit.Center, new Vector2(170, 32), new Vector2(200, -112), Palette.Neutral, screen.OnSaveReplayButton, FontSizes.Small).Object;

        var menu = UiKit.Button(dialogue, "MenuButton", "MENU", UiKit.Bottom, new Vector2(180, 70), new Vector2(-220, 58), Palette.Neutral, screen.OnMenuButton, FontSizes.Body);
        var replay = UiKit.Button(dialogue, "RestartButton", "REPLAY", UiKit.Bottom, new Vector2(180, 70), new Vector2(0, 58), Palette.Accent, screen.OnRestartButton, FontSizes.Body);
        var next = UiKit.Button(dialogue, "Next", "NEXT", UiKit.Bottom, new Vector2(180, 70), new Vector2(220, 58), Palette.Go, screen.OnNextButton, FontSizes.Body);
        // The last level has no NEXT: the buttons left close up round the middle.
        dialogue.Add<CentredRow>().Items = new[] { menu.Object, replay.Object, next.Object };

        // Over the dialogue after the last level: the campaign is done, with its totals; MENU goes back.
        var banner = UiKit.Panel(o, "CampaignComplete", UiKit.Top, new Vector2(680, 104), new Vector2(0, -72), Palette.Go.WithAlpha(0.95f), 26);
        screen.campaignTitle = UiKit.Text(banner, "Title", "", FontSizes.Button, Palette.Text, UiKit.Top, new Vector2(640, 44), new Vector2(0, -30));
        screen.campaignTotals = UiKit.Text(banner, "Totals", "", FontSizes.Body, Palette.Text, UiKit.Bottom, new Vector2(640, 36), new Vector2(0, 28));
        screen.campaignBanner = banner;
        banner.SetActive(false);
        return screen;
    }
}

/// <summary>
/// Says on the game-over screen why the delivery failed, as the run recorded it when it ended: the clock ran
/// out, the lives are gone, the truck was wrecked or fell into deep water.
/// </summary>
public sealed class GameOverReason : Behaviour
{
    public const string TimeUp = "Time ran out before the delivery.";
    public const string NoLives = "No lives left: too many hurdles hit.";
    public const string Wrecked = "The truck was wrecked.";
    public const string Fell = "The truck went into deep water.";

    /// <summary>
    /// Must be set before the screen is shown, as OnEnabled leaves the text alone while this is
    /// null.
    /// </summary>
    public Label? Label { get; set; }

    protected override void OnEnabled()
    {
        if (Label is null) return;
        Label.Text = Says(GameManager.HasInstance ? GameManager.Instance.runEnd : RunEnd.None);
    }

    /// <summary>The line for a run that ended by <paramref name="end"/>.</summary>
    public static string Says(RunEnd end) => end switch
    {
        RunEnd.TimeUp => TimeUp,
        RunEnd.NoLives => NoLives,
        RunEnd.Fell => Fell,
        _ => Wrecked,
    };
}

/// <summary>
/// Keeps the shown ones of a row of items centred on their parent's middle, <see cref="Spacing"/> apart from
/// middle to middle, at their own height: an item switched off closes the row up. Placed after the frame's
/// updates, so a screen that hides one as it is shown is drawn centred from its first frame.
/// </summary>
public sealed class CentredRow : Behaviour
{
    public SceneObject[] Items = Array.Empty<SceneObject>();
    public float Spacing = 220f;

    private int placedFor = -1;

    protected override void OnEnabled() => placedFor = -1;

    protected override void AfterUpdates()
    {
        int mask = 0, shown = 0;
        for (int i = 0; i < Items.Length; i++)
            if (Items[i].ActiveSelf) { mask |= 1 << i; shown++; }
        if (mask == placedFor) return;
        placedFor = mask;
        float x = -0.5f * (shown - 1) * Spacing;
        foreach (var item in Items)
        {
            if (!item.ActiveSelf) continue;
            var p = item.Transform.LocalPosition;
            item.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
            x += Spacing;
        }
    }
}
