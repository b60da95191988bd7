using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The in-game HUD: the lives counter, the minimap, the current level's loading point, the instructions
/// panel on the first showing after the game starts, the pause button, the message that the cargo must be
/// loaded first and the danger overlay flashed after a hurdle hit.
/// </summary>
public sealed class GamePlayUI : UIScreen
{
    public const string LivesSuffix = " / 3";
    private const float DangerSeconds = 0.5f;

    /// <summary>Shown when the truck reaches the delivery point without its cargo; inactive as authored.</summary>
    public SceneObject? emptyTankMessage;
    public SceneObject? refillIndicator;

    /// <summary>The loading points, inactive as authored: entry <see cref="OilStationEntry"/> of each level.</summary>
    public SceneObject?[] OilStations = Array.Empty<SceneObject?>();

    public Label? barProgress;
    public Image? loadingBar;

    public SceneObject? miniMap, miniMap1, miniMap2, miniMap3, miniMap4, miniMap5, miniMap6, miniMap7, miniMap8, miniMap9;

    /// <summary>The instructions panel.</summary>
    public SceneObject? insObj;

    /// <summary>Full-screen danger overlay; inactive as authored.</summary>
    public SceneObject? dangerSheet;

    /// <summary>The lives counter.</summary>
    public Label? lives;

    private static readonly string?[] livesText = new string?[100];
    private readonly Wait dangerWait = new(DangerSeconds);
    private bool reportedNoTruck;
    private long instructionsFrame = -1;

    public GamePlayUI() => Name = SCREEN_NAME.GAME_PLAY;

    /// <summary>The entry of <see cref="OilStations"/> that level <paramref name="level"/> uses: levels 1 and 2 share entry 0.</summary>
    public static int OilStationEntry(int level) => level switch
    {
        1 or 2 => 0,
        >= 3 and <= 9 => level - 1,
        _ => 9,
    };

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SetMiniMap(true);

        var gm = GameManager.Instance;
        if (!gm.isInstructionsShown)
        {
            gm.isInstructionsShown = true;
            insObj?.SetActive(true);
            instructionsFrame = Engine.FrameCount;
        }
        else if (Engine.FrameCount != instructionsFrame)
        {
            // The scene's start shows the HUD twice in one frame (the screen manager, then the level
            // setup); the panel opened by the first stays up. Any later showing hides it.
            insObj?.SetActive(false);
        }

        // A free ride has no cargo and nothing to deliver: no level's loading point stops the truck there.
        if (gm.GameMode == GAME_MODE.FREE_RIDE) return;
        int entry = OilStationEntry(gm.currentLevel);
        var station = entry < OilStations.Length ? OilStations[entry] : null;
        if (station != null) station.SetActive(true);
        else ContentFaults.Missing(this, $"the loading point of level {gm.currentLevel} (OilStations entry {entry})");
    }

    protected override void EveryFrame()
    {
        var player = GameManager.player;
        if (player is null || player.IsDestroyed)
        {
            if (!reportedNoTruck) { reportedNoTruck = true; ContentFaults.Missing(this, "the truck whose lives are shown"); }
            return;
        }
        if (lives != null) lives.Text = LivesText(player.Lives);
    }

    /// <summary>The lives counter's text: the number followed by " / 3".</summary>
    public static string LivesText(int value)
    {
        if ((uint)value < (uint)livesText.Length)
            return livesText[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture) + LivesSuffix;
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture) + LivesSuffix;
    }

    /// <summary>Pauses the run: the pause screen replaces the HUD (it stops time once shown), then an interstitial is asked for.</summary>
    public void OnPauseButton()
    {
        PlayButtonSound();
        GameManager.Instance.gameStatus = GAME_STATUS.PAUSE;
        GameManager.UI?.Show(SCREEN_NAME.PAUSE);
        AdsManager.Instance.ShowInterstitialVideo();
    }

    /// <summary>Tells the player the cargo must be loaded first; it stays until hidden.</summary>
    public void ShowRefillMessage()
    {
        if (emptyTankMessage != null) emptyTankMessage.SetActive(true);
        else ContentFaults.Missing(this, "the empty-cargo message");
        Engine.Time.Scale = 1f;
    }

    public void HideRefillMessage()
    {
        emptyTankMessage?.SetActive(false);
        Engine.Time.Scale = 1f;
    }

    /// <summary>Flashes the danger overlay for half a second; the caller runs it as a routine of its own.</summary>
    /// <summary>
    /// The danger flash after a hurdle hit (shown for half a second, if still in play), as a routine body kept
    /// for the next hit, so a hit allocates nothing.
    /// </summary>
    public RecyclableRoutine ShowDangerSheet()
    {
        var run = spareDangerRuns.Count > 0 ? spareDangerRuns.Pop() : new DangerRun(this);
        run.Begin();
        return run;
    }

    private readonly Stack<DangerRun> spareDangerRuns = new();

    private sealed class DangerRun(GamePlayUI owner) : RecyclableRoutine
    {
        private int step;
        private object? current;

        public override object? Current => current;

        public void Begin() { step = 0; current = null; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 2;
                    if (GameManager.Instance.gameStatus != GAME_STATUS.GAME_PLAY) return false;
                    owner.dangerSheet?.SetActive(true);
                    current = owner.dangerWait;
                    step = 1;
                    return true;
                case 1:
                    step = 2;
                    current = null;
                    owner.dangerSheet?.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public override void Reset() => Begin();

        protected override void Recycle()
        {
            current = null;
            owner.spareDangerRuns.Push(this);
        }
    }

    public void HideDangerSheet() => dangerSheet?.SetActive(false);

    public void DisableMiniMap() => SetMiniMap(false);

    private void SetMiniMap(bool on)
    {
        miniMap?.SetActive(on);
        miniMap1?.SetActive(on);
        miniMap2?.SetActive(on);
        miniMap3?.SetActive(on);
        miniMap4?.SetActive(on);
        miniMap5?.SetActive(on);
        miniMap6?.SetActive(on);
        miniMap7?.SetActive(on);
        miniMap8?.SetActive(on);
        miniMap9?.SetActive(on);
    }
}
