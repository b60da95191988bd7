using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Screens;

/// <summary>A screen that counts how often it was shown.</summary>
public sealed class CountingScreen : UIScreen
{
    public int Enables;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Enables++;
    }
}

/// <summary>
/// A small scene: a game state with a click sound, a screen manager and screens built by the test, on an
/// engine with a three-scene build list of empty scenes (so the base buttons' loads can be seen).
/// </summary>
internal sealed class ScreenFixture
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly IReadOnlyList<string> Lines;
    public GameManager Game = null!;
    public UIManager UI = null!;
    public readonly List<CountingScreen> Screens = new();

    public ScreenFixture()
    {
        Engine = new Engine { RethrowFaults = true };
        Engine.Log.WriteToStandardError = false;
        Lines = Engine.Log.Capture();
        for (int i = 0; i < 3; i++) Engine.Scenes.Add("Empty" + i, static _ => { });
        Host = new HeadlessHost(Engine);
    }

    /// <summary>Builds the scene: one screen per name; <paramref name="configure"/> adds animations or flags.</summary>
    public ScreenFixture Build(SCREEN_NAME[] names, Action<int, SceneObject, CountingScreen>? configure = null, SCREEN_NAME? start = SCREEN_NAME.MAIN_MENU)
    {
        using (Engine.Building())
        {
            var gm = new SceneObject(Engine, "GameManager");
            Game = gm.Add<GameManager>();
            Game.buttonSound = gm.Add<AudioSource>();
            var canvas = new SceneObject(Engine, "Canvas");
            canvas.Add<Canvas>();
            for (int i = 0; i < names.Length; i++)
            {
                var o = new SceneObject(Engine, "Screen" + i, canvas);
                o.Add<LayoutRect>().Stretch();
                var s = o.Add<CountingScreen>();
                s.Name = names[i];
                configure?.Invoke(i, o, s);
                o.SetActive(false);
                Screens.Add(s);
            }
            var m = new SceneObject(Engine, "UIManager");
            UI = m.Add<UIManager>();
            UI.StartScreen = start;
            foreach (var s in Screens) UI.UI_LIST.Add(s);
        }
        return this;
    }

    public int Errors
    {
        get
        {
            int n = 0;
            foreach (var l in Lines) if (l.StartsWith("error:", StringComparison.Ordinal)) n++;
            return n;
        }
    }

    public bool Active(int i) => Screens[i].Object.ActiveSelf;
}
