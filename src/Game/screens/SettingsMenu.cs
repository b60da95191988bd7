using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The settings panel of the main menu: sound flag, global audio pause, control type and difficulty.</summary>
public sealed class SettingsMenu : Behaviour
{
    public Label? controllerText;
    public Label? modeText;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Image? soundImage;
    public Image? musicImage;
    public int modeNumber = 1;
    public int controllerNumber = 1;

    // Every load of the menu scene builds the panel afresh, while the choices live on in the game state and
    // the audio pause: the panel shows those and its cycles count on from them. On the first run (control
    // type 1, difficulty 1, sound on, audio running) that reads BUTTONS, EASY and both toggles on.
    protected override void BeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        controllerNumber = gm.controlsType is >= 1 and <= 3 ? gm.controlsType : 1;
        modeNumber = gm.mode is >= 1 and <= 3 ? gm.mode : 1;
        if (controllerText != null) controllerText.Text = ControlsText(controllerNumber);
        if (modeText != null) modeText.Text = ModeText(modeNumber);
        if (musicImage != null) musicImage.Sprite = Engine.Audio.Paused ? offSprite : onSprite;
        if (soundImage != null) soundImage.Sprite = gm.isSound ? onSprite : offSprite;
    }

    /// <summary>The control type's text when the panel opens: type 1 reads "BUTTONS" until a click wraps the cycle to "ARROWS".</summary>
    public static string ControlsText(int type) => type switch
    {
        2 => "ACCELEROMETER",
        3 => "STEERING",
        _ => "BUTTONS",
    };

    public static string ModeText(int mode) => Difficulty.Name(mode);

    public void OnSoundButton()
    {
        var gm = GameManager.Instance;
        gm.buttonSound?.Play();
        if (gm.isSound)
        {
            if (soundImage != null) soundImage.Sprite = offSprite;
            gm.isSound = false;
        }
        else
        {
            if (soundImage != null) soundImage.Sprite = onSprite;
            gm.isSound = true;
        }
    }

    public void OnMusicButton()
    {
        GameManager.Instance.buttonSound?.Play();
        var audio = Engine.Audio;
        if (audio.Paused)
        {
            audio.Paused = false;
            if (musicImage != null) musicImage.Sprite = onSprite;
        }
        else
        {
            if (musicImage != null) musicImage.Sprite = offSprite;
            audio.Paused = true;
        }
    }

    public void OnControlsButton()
    {
        GameManager.Instance.buttonSound?.Play();
        int n = controllerNumber;
        string text;
        if (n == 3)
        {
            controllerNumber = 1;
            text = "ARROWS";
        }
        else
        {
            controllerNumber = n + 1;
            text = n == 2 ? "STEERING" : n == 1 ? "ACCELEROMETER" : "ARROWS";
        }
        if (controllerText != null) controllerText.Text = text;
        GameManager.Instance.controlsType = controllerNumber;
    }

    public void OnModeButton()
    {
        GameManager.Instance.buttonSound?.Play();
        int n = modeNumber;
        string text;
        if (n == 3)
        {
            modeNumber = 1;
            text = "EASY";
        }
        else
        {
            modeNumber = n + 1;
            text = n == 2 ? "HARD" : n == 1 ? "NORMAL" : "EASY";
        }
        if (modeText != null) modeText.Text = text;
        GameManager.Instance.mode = modeNumber;
    }

    public void OnMenuButton()
    {
        GameManager.Instance.buttonSound?.Play();
        GameManager.UI?.Show(SCREEN_NAME.MAIN_MENU);
    }
}
