using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Brings the world to life once the HUD and the missions are in: the traffic, the guidance arrows and the
/// compass, the free ride's on-foot mode, the farm, the loading points' signs and onlookers and the delivery
/// points' markers; and the menu's decorations.
/// </summary>
public static class LivingWorld
{
    public const string WalkerName = "Driver";

    /// <summary>Whether that engine's scenes get their living world (<see cref="GameContext.LivingWorldOn"/>).</summary>
    public static bool IsOn(Engine engine) => GameContext.Of(engine).LivingWorldOn;

    /// <summary>The last step of the gameplay scene's build, with the HUD it has.</summary>
    public static void Build(GameplaySceneParts parts, HudParts hud)
    {
        if (!IsOn(parts.Engine)) return;
        var onFoot = BuildOnFoot(parts, hud);
        TrafficContent.Build(parts, onFoot.Walker!.Transform);
        GuidanceContent.Build(parts, hud, onFoot);
        DecorContent.Farm(parts);
        foreach (var s in hud.Hud.OilStations)
            if (s != null) DecorContent.LoadingPointLife(parts.Map, s);
        foreach (var level in parts.Levels)
        {
            var o = level.Object;
            if (o.Find(Level.SpawnPointName) is { } spawn) DecorContent.StartBanner(parts.Map, spawn);
            for (int i = 0; i < o.ChildCount; i++)
                if (o.GetChild(i).Tag == Player.DeliveryPointTag) DecorContent.DeliveryMarker(o.GetChild(i));
        }
    }

    private static OnFootMode BuildOnFoot(GameplaySceneParts parts, HudParts hud)
    {
        var engine = parts.Engine;
        var walker = new SceneObject(engine, WalkerName, parts.World);
        var mover = walker.Add<CharacterMover>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        walker.Add(new NewBehaviourScript { rotateSpeed = 3f, speed = 3.5f });
        var look = new SceneObject(engine, "Body", walker);
        look.Add<MeshRenderer>().Mesh = DecorContent.DriverMesh;
        var followed = new SceneObject(engine, Player.FollowedObjectName, walker);
        followed.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        walker.SetActive(false);

        var mode = new SceneObject(engine, "OnFootMode", parts.World).Add<OnFootMode>();
        mode.Walker = walker;
        mode.WalkerFollowed = followed.Transform;
        mode.Follow = parts.Camera;
        mode.ViewTester = parts.Camera.Get<VeiwTester>();
        var hintParent = hud.Hud.Object;
        var hint = UiKit.Panel(hintParent, "OnFootHint", UiKit.Top, new Vector2(560, 40), new Vector2(0, -124), Palette.Panel.WithAlpha(0.8f), 16);
        hint.Get<Image>()!.BlocksPointer = false;
        for (int i = 0; i < mode.HintLines.Length; i++)
        {
            mode.HintLines[i] = UiKit.Caption(hint, "Line" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", FontSizes.Small, Palette.Text);
            mode.HintLines[i]!.Object.SetActive(false);
        }
        mode.HintPanel = hint;
        hint.SetActive(false);
        return mode;
    }

    /// <summary>The menu scene's decorations.</summary>
    public static void BuildMenu(SceneObject env, SceneObject selectionEnv)
    {
        if (IsOn(env.Engine)) DecorContent.Menu(env, selectionEnv);
    }
}
