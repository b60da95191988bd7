using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

/// <summary>
/// The real game booted headless: the build list registered, the splash loaded, and helpers that press the
/// shown buttons by name as a player (or an input script) would.
/// </summary>
internal sealed class MenuFixture
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly IReadOnlyList<string> Lines;
    public readonly MemoryPreferenceStore Prefs = new();

    public MenuFixture(bool adsOn = false, Action<AdNetworkSettings>? ads = null)
    {
        Engine = new Engine { RethrowFaults = true, Prefs = Prefs };
        Engine.Log.WriteToStandardError = false;
        var net = AdNetworks.For(Engine);
        net.Settings.NeverReady = !adsOn;
        ads?.Invoke(net.Settings);
        net.Reseed(net.Settings.Seed);
        Lines = Engine.Log.Capture();
        GameScenes.Register(Engine);
        Host = new HeadlessHost(Engine);
    }

    public AdNetworks Ads => AdNetworks.For(Engine);

    public UIManager UI => GameManager.UI ?? throw new InvalidOperationException("no screen manager");

    public GameManager Game => GameManager.Instance;

    /// <summary>Starts the game at the splash and runs until the main menu has slid in.</summary>
    public MenuFixture Boot()
    {
        Engine.Scenes.Load(GameScenes.Splash);
        Assert.True(Host.RunUntil(() => Engine.Scenes.CurrentIndex == GameScenes.Menu, 5), "the splash never loaded the menu");
        Settle();
        Assert.Equal(SCREEN_NAME.MAIN_MENU, UI.CurrentScreen);
        return this;
    }

    /// <summary>Lets screen animations finish.</summary>
    public void Settle() => Host.RunSeconds(0.6);

    /// <summary>Presses the front-most shown, interactable button of that name, then lets the screens settle.</summary>
    public void Click(string name, bool settle = true)
    {
        var b = Engine.UI.FindShownButton(name);
        Assert.True(b != null, $"no shown button '{name}' on {GameManager.UI?.CurrentScreen}");
        b!.Click();
        if (settle) Settle();
    }

    /// <summary>Presses and releases a key over two frames, as the devices report it.</summary>
    public void TapKey(Key key)
    {
        var tap = new InputDriver(e => e.Input.SetKey(key, true));
        Host.Drivers.Add(tap);
        Host.RunFrame();
        Host.Drivers.Remove(tap);
        var release = new InputDriver(e => e.Input.SetKey(key, false));
        Host.Drivers.Add(release);
        Host.RunFrame();
        Host.Drivers.Remove(release);
    }

    public bool IsShown(string name) => Engine.UI.FindShownButton(name) != null;

    public T Find<T>() where T : class => Engine.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public SceneObject Object(string name) => Engine.FindByName(name) ?? throw new InvalidOperationException($"no object {name}");

    public int SoundPlays => Game.buttonSound!.PlayCount;

    public int ErrorLines
    {
        get
        {
            int n = 0;
            foreach (var l in Lines) if (l.StartsWith("error:", StringComparison.Ordinal)) n++;
            return n;
        }
    }
}

/// <summary>Sets input before each frame runs (after the host has cleared the one-frame flags).</summary>
internal sealed class InputDriver(Action<Engine> before) : IFrameDriver
{
    public void BeforeFrame(Engine engine) => before(engine);
    public bool AfterFrame(Engine engine) => true;
}
