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

    protected override void BeforeFirstFrame()
    {
        if (controllerText != null) controllerText.Text = "BUTTONS";
        if (modeText != null) modeText.Text = "EASY";
        if (musicImage != null) musicImage.Sprite = onSprite;
        if (soundImage != null) soundImage.Sprite = onSprite;
    }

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
