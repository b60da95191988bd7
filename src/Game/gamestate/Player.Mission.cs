using System.Collections;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The mission rules the truck runs on its trigger contacts: the loading point freezes it and starts the
/// loading of the cargo animal, the delivery point wins the level when the cargo is on board, hurdles cost
/// lives, dead areas and deadly volumes end the run.
/// </summary>
public sealed partial class Player
{
    public const string DeliveryPointTag = "DeliveryPoint";
    public const string DeadAreaTag = "DeadArea";
    public const string OilStationTag = "OilStation";
    public const string HurdleTag = "Hurdle";
    public const string KillTag = "kill";

    private const float RearmSeconds = 2f;
    private const float CompletionSeconds = 2f;
    private const float FallSeconds = 2f;
    private const float CrashSeconds = 1.5f;
    private const float NoticeSeconds = 3f;

    private GamePlayUI? hud;

    /// <summary>Raised when the truck has stopped at the loading point and the loading step has begun.</summary>
    public event Action? LoadingStarted;

    /// <summary>Raised when the loaded truck has reached the delivery point (the level completes two seconds later).</summary>
    public event Action? Delivered;

    /// <summary>
    /// Raised with the hurdle's trigger when a hurdle contact counts as a hit (it costs a life). Contacts within
    /// the two seconds after a hit, and any after the last life, are no hit: the one cool-down of hurdles.
    /// </summary>
    public event Action<Collider>? HurdleHit;

    /// <summary>The entry of <see cref="LevelsDino"/> that a level shows or hides when loading starts (levels 1 and 2 share entry 0).</summary>
    public static int LevelsDinoEntry(int level) => level switch
    {
        1 or 2 => 0,
        3 or 4 or 5 => 1,
        6 => 2,
        7 or 8 or 9 => 3,
        _ => 4,
    };

    /// <summary>
    /// Whether the level's entry of <see cref="LevelsDino"/> is shown: for every one of the
    /// <paramref name="levelCount"/> mission levels (the last ones walk their own animal of entry 4, so they can be
    /// loaded and won), hidden for any other number.
    /// </summary>
    public static bool LevelsDinoShown(int level, int levelCount) => level >= 1 && level <= levelCount;

    /// <summary>
    /// Stars for a delivery with <paramref name="remaining"/> of <paramref name="levelTime"/> seconds left:
    /// the share p = remaining ÷ levelTime × 100 in single precision, three stars above 60, two above 50, else one.
    /// </summary>
    public static int StarsFor(float remaining, float levelTime)
    {
        float share = remaining / levelTime;
        float p = share * 100f;
        if (p > 60f) return 3;
        if (p > 50f) return 2;
        return 1;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var o = other.Object;
        string tag = o.Tag;
        var gm = GameManager.Instance;

        if (tag == DeliveryPointTag && gm.gameStatus == GAME_STATUS.GAME_PLAY)
        {
            if (IsTankerFull)
            {
                o.SetActive(false);
                Freeze(true);
                completion ??= new CompletionRun(this);
                // A second delivery contact within the two seconds would find the level complete already.
                if (!completion.Pending)
                {
                    completion.Pending = true;
                    StartPooledRoutine(completion);
                }
                Delivered?.Invoke();
            }
            else
            {
                Hud()?.ShowRefillMessage();
            }
        }

        if (tag == DeadAreaTag)
        {
            var camera = Engine.FindFirst<SmoothFollowCamera>();
            if (camera != null) camera.target = null;
            else ContentFaults.Missing(this, "the chase camera");
            StartRoutine(GameOver());
        }

        if (tag == OilStationTag && !IsTankerFull) StartLoading(o, gm.currentLevel);

        if (tag == HurdleTag && isReadyToCrash)
        {
            if (Lives > 0)
            {
                Lives -= 1;
                isReadyToCrash = false;
                // With the last life gone nothing re-arms the hurdles: later contacts are ignored.
                if (Lives > 0) CallLater(nameof(MakeReadyToCrash), RearmSeconds);
                HurdleHit?.Invoke(other);
            }
            if (gm.gameStatus == GAME_STATUS.GAME_PLAY)
            {
                var h = Hud();
                if (h != null) StartPooledRoutine(h.ShowDangerSheet());
            }
            if (Lives == 0 && gm.gameStatus == GAME_STATUS.GAME_PLAY && gm.GameMode == GAME_MODE.LEVELS)
            {
                ShowExplosions();
                Hud()?.HideDangerSheet();
                StartRoutine(MyMethod(RunEnd.NoLives));
            }
            if (Lives == 0 && gm.gameStatus == GAME_STATUS.GAME_PLAY && gm.GameMode == GAME_MODE.FREE_RIDE)
            {
                Hud()?.HideDangerSheet();
                StartRoutine(MyMethod(RunEnd.NoLives));
            }
        }

        if (tag == KillTag)
        {
            ShowExplosions();
            StartRoutine(MyMethod());
        }
    }

    private void StartLoading(SceneObject station, int level)
    {
        var point = station.Parent;
        if (point != null) point.SetActive(false);
        else ContentFaults.Missing(this, $"the loading point around '{station.Path}' (its parent)");

        IsTankerFull = true;
        Freeze(true);

        if (GamePlay != null) GamePlay.SetActive(false);
        else ContentFaults.Missing(this, "the driving HUD (GamePlay)");
        SetImageDrawing(JoystickImage, "JoystickImage");
        SetImageDrawing(JoystickImage1, "JoystickImage1");
        if (ParkingSpot != null) ParkingSpot.SetActive(true);
        else ContentFaults.Missing(this, "the parking spot in the truck (ParkingSpot)");
        if (DinoIns != null) DinoIns.SetActive(true);
        else ContentFaults.Missing(this, "the loading instructions (DinoIns)");

        int entry = LevelsDinoEntry(level);
        var dino = entry < LevelsDino.Length ? LevelsDino[entry] : null;
        if (dino != null) dino.SetActive(LevelsDinoShown(level, Engine.FindFirst<GameController>()?.levels.Length ?? 0));
        else ContentFaults.Missing(this, $"the cargo animal of level {level} (LevelsDino entry {entry})");
        LoadingStarted?.Invoke();
    }

    private void SetImageDrawing(SceneObject? o, string field)
    {
        var image = o?.Get<Image>();
        if (image != null) image.Enabled = true;
        else ContentFaults.Missing(this, o is null ? $"the joystick image ({field})" : $"the image of '{o.Path}'");
    }

    private void ShowExplosions()
    {
        if (Explosion != null) Explosion.SetActive(true);
        else ContentFaults.Missing(this, "the explosion effect (Explosion)");
        if (Explosion1 != null) Explosion1.SetActive(true);
        else ContentFaults.Missing(this, "the second explosion effect (Explosion1)");
    }

    private void Freeze(bool frozen)
    {
        if (ThisRigidBody != null) ThisRigidBody.IsKinematic = frozen;
        else ContentFaults.Missing(this, "the truck's rigid body");
    }

    private GamePlayUI? Hud()
    {
        if (hud != null && !hud.IsDestroyed) return hud;
        hud = GameManager.UI?.GetUI(SCREEN_NAME.GAME_PLAY) as GamePlayUI ?? Engine.FindFirst<GamePlayUI>();
        if (hud is null) ContentFaults.Missing(this, "the in-game HUD (GamePlayUI)");
        return hud;
    }

    private static void ShowScreen(SCREEN_NAME screen) => GameManager.UI?.Show(screen);

    /// <summary>Lets the next hurdle contact count again; called two seconds after a counted one.</summary>
    public void MakeReadyToCrash() => isReadyToCrash = true;

    private CompletionRun? completion;

    /// <summary>
    /// The completion routine as a kept body, so a delivery allocates nothing: two seconds after the delivery,
    /// <see cref="CompleteLevel"/>.
    /// </summary>
    private sealed class CompletionRun(Player owner) : RecyclableRoutine
    {
        private readonly Wait wait = new(CompletionSeconds);
        private bool waited;
        public bool Pending;

        private object? current;

        public override object? Current => current;

        public override bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                current = wait;
                return true;
            }
            current = null;
            owner.CompleteLevel();
            return false;
        }

        protected override void Recycle()
        {
            waited = false;
            current = null;
            Pending = false;
        }
    }

    /// <summary>The end of the completion routine: if still in play, rates the run and shows the level complete screen.</summary>
    public void CompleteLevel()
    {
        var gm = GameManager.Instance;
        if (gm.gameStatus != GAME_STATUS.GAME_PLAY) return;
        Freeze(true);
        float remaining = GameManager.TIMER != null && !GameManager.TIMER.IsDestroyed ? GameManager.TIMER.RemainingTime : 0f;
        if (GameManager.TIMER is null) ContentFaults.Missing(this, "the countdown");
        float start = StartTimeOf(gm.currentLevel);
        gm.levelStars = StarsFor(remaining, start);
        gm.levelRemainingTime = (int)remaining;
        gm.runEnd = RunEnd.Delivered;
        gm.gameStatus = GAME_STATUS.SUCCESS;
        ShowScreen(SCREEN_NAME.LEVEL_COMPLETE);
    }

    /// <summary>The fall routine: two seconds after a dead area, if still in play, the level is lost; an interstitial is asked for in every case.</summary>
    public IEnumerator GameOver()
    {
        yield return new Wait(FallSeconds);
        var gm = GameManager.Instance;
        if (gm.gameStatus == GAME_STATUS.GAME_PLAY)
        {
            Freeze(true);
            gm.LoseRun(RunEnd.Fell);
            ShowScreen(SCREEN_NAME.GAME_OVER);
        }
        AdsManager.Instance.ShowInterstitialVideo();
    }

    /// <summary>
    /// The crash routine: a mission's truck is wrecked at once (no drive, braking to a stop) and the mission is
    /// lost 1.5 seconds later; a free ride shows its notice for 3 seconds and goes on.
    /// </summary>
    public IEnumerator MyMethod() => MyMethod(RunEnd.Wrecked);

    /// <summary>The crash routine for a crash of <paramref name="cause"/> (explosives, or the last life on a hurdle).</summary>
    public IEnumerator MyMethod(RunEnd cause)
    {
        var gm = GameManager.Instance;
        if (gm.GameMode == GAME_MODE.LEVELS)
        {
            // The truck is wrecked: its engine is dead and it brakes to a stop while the screen comes up.
            if (CarController != null) CarController.IsWrecked = true;
            yield return new Wait(CrashSeconds);
            gm.LoseRun(cause);
            ShowScreen(SCREEN_NAME.GAME_OVER);
        }
        else
        {
            if (aaww != null) aaww.SetActive(true);
            else ContentFaults.Missing(this, "the free-ride notice (aaww)");
            yield return new Wait(NoticeSeconds);
            aaww?.SetActive(false);
        }
    }

    /// <summary>Where the level's countdown started at this run's difficulty: the stars are measured against it.</summary>
    private float StartTimeOf(int level)
    {
        var controller = Engine.FindFirst<GameController>();
        int i = level - 1;
        if (controller is null || i < 0 || i >= controller.levels.Length || controller.levels[i] is null)
        {
            ContentFaults.Missing(this, $"level {level} of the level setup");
            return 0f;
        }
        return controller.StartTimeOf(level);
    }
}
