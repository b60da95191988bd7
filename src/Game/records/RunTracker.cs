using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Keeps the record of a mission run in the gameplay scene: its clock from the level's first frame, the times
/// it reaches the loading and the delivery point, and the truck's path at thirty samples a second. Races it against
/// the best run of the level with this truck at this difficulty: a see-through ghost truck follows the best run's
/// path (it collides with nothing), and at the loading and the delivery point the HUD shows the time against the
/// best run's there for a few seconds, green when ahead, red when behind. A demo that has ended goes back to the
/// level selection after a few seconds. Nothing is allocated per frame.
/// </summary>
public sealed class RunTracker : Behaviour
{
    /// <summary>The HUD's split time line.</summary>
    public Label? split;

    /// <summary>Colours of a split time ahead of and behind the best run.</summary>
    public Color ahead = new(0.35f, 0.9f, 0.4f), behind = new(1f, 0.35f, 0.3f);

    /// <summary>The ghost truck's tint: a pale blue, mostly see-through.</summary>
    public Color ghostTint = new(0.6f, 0.85f, 1f, 0.38f);

    /// <summary>Seconds a demo stays on its last screen before going back to the level selection.</summary>
    public const float DemoEndSeconds = 4f;

    private GameRecords? records;
    private Player? player;
    private SceneObject? ghost;
    private float nextSample;
    private Vector3 lastPosition;
    private Quaternion lastRotation;
    private float lastClock;
    private float splitLeft;
    private float endedFor;
    private Action? onLoading, onDelivered;

    /// <summary>The ghost truck while a best run is raced.</summary>
    public SceneObject? Ghost => ghost;

    protected override void BeforeFirstFrame()
    {
        if (!GameManager.HasInstance) return;
        var gm = GameManager.Instance;
        records = gm.Records;
        if (split != null) split.Object.SetActive(false);
        if (gm.gameStatus != GAME_STATUS.GAME_PLAY || gm.GameMode != GAME_MODE.LEVELS) { records.Run.Active = false; return; }
        player = GameManager.player;
        var controller = Engine.FindFirst<GameController>();
        int l = gm.currentLevel - 1;
        if (player is null || player.IsDestroyed || controller is null || l < 0 || l >= controller.levels.Length) { records.Run.Active = false; return; }

        var run = records.Run;
        run.Reset(gm.currentLevel, gm.selectedVehicle, gm.mode, controller.levels[l].LevelTime);
        run.Best = records.Book.Best(run.Level, run.Truck, run.Difficulty);
        if (run.Best != null) run.Ghost = records.LoadGhost(run.Level, run.Truck, run.Difficulty);
        nextSample = 0f;
        lastClock = 0f;
        lastPosition = player.Transform.Position;
        lastRotation = player.Transform.Rotation;
        onLoading ??= Loading;
        onDelivered ??= Delivering;
        player.LoadingStarted += onLoading;
        player.Delivered += onDelivered;
        if (run.Ghost != null && Engine.Options.Ghost) ghost = MakeGhost(player, run.Ghost);
    }

    protected override void OnDestroyed()
    {
        if (player != null)
        {
            if (onLoading != null) player.LoadingStarted -= onLoading;
            if (onDelivered != null) player.Delivered -= onDelivered;
        }
    }

    protected override void EveryFrame()
    {
        if (records is null) return;
        float dt = Time.DeltaTime;
        var run = records.Run;
        if (run.Active) run.Clock = run.DeliveredAt >= 0f ? run.DeliveredAt : run.Clock + dt;
        if (splitLeft > 0f)
        {
            splitLeft -= dt;
            if (splitLeft <= 0f && split != null) split.Object.SetActive(false);
        }
        if (records.Demo != DemoKind.None && GameManager.HasInstance && !records.ReplayRunning)
        {
            var status = GameManager.Instance.gameStatus;
            if (status is GAME_STATUS.SUCCESS or GAME_STATUS.GAME_OVER)
            {
                endedFor += Time.UnscaledDeltaTime;
                if (endedFor >= DemoEndSeconds) records.LeaveDemo();
            }
        }
    }

    protected override void AfterUpdates()
    {
        if (records is null || player is null || player.IsDestroyed) return;
        var run = records.Run;
        if (!run.Active) return;
        var t = player.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        float clock = run.Clock;
        // Samples fall at whole thirtieths of run time, between the poses of the frames around them (a sample a
        // rounding error late is taken); once delivered, one more holds the pose the run ended in.
        bool ended = run.DeliveredAt >= 0f && (run.Track.Count == 0 || run.Track.Duration < run.DeliveredAt);
        while ((nextSample <= clock + 1e-4f || ended) && run.Track.Count < run.Track.Capacity)
        {
            float span = clock - lastClock;
            float f = span > 1e-6f ? Math.Clamp((nextSample - lastClock) / span, 0f, 1f) : 1f;
            var q = Quaternion.Dot(lastRotation, rotation) < 0f ? -rotation : rotation;
            run.Track.Add(Vector3.Lerp(lastPosition, position, f), Quaternion.Normalize(Quaternion.Lerp(lastRotation, q, f)));
            nextSample = run.Track.Count * PoseTrack.Interval;
            ended = false;
        }
        lastClock = clock;
        lastPosition = position;
        lastRotation = rotation;

        if (ghost != null && run.Ghost != null && run.Ghost.Sample(clock, out var gp, out var gr))
            ghost.Transform.SetPositionAndRotation(gp, gr);
    }

    private void Loading()
    {
        var run = records!.Run;
        if (!run.Active || run.LoadingAt >= 0f) return;
        // Contacts come in the physics step, once this frame's time has begun: it counts.
        run.LoadingAt = run.Clock + Time.DeltaTime;
        if (run.Best is RunRecord best && best.LoadingMs > 0) ShowSplit((int)MathF.Round(run.LoadingAt * 1000f) - best.LoadingMs);
    }

    private void Delivering()
    {
        var run = records!.Run;
        if (!run.Active || run.DeliveredAt >= 0f) return;
        run.DeliveredAt = run.Clock + Time.DeltaTime;
        run.LivesAtDelivery = player?.Lives ?? 0;
        if (run.Best is RunRecord best) ShowSplit((int)MathF.Round(run.DeliveredAt * 1000f) - best.TimeMs);
    }

    private void ShowSplit(int deltaMs)
    {
        if (split is null) return;
        split.Text = GameRecords.Seconds(deltaMs);
        split.Color = deltaMs <= 0 ? ahead : behind;
        split.Object.SetActive(true);
        splitLeft = GameRecords.SplitSeconds;
    }

    /// <summary>Parts of the truck smaller than this (metres, half their size) are left out of the ghost.</summary>
    public const float GhostPartRadius = 0.35f;

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>
    /// A see-through copy of the truck's look as one mesh, put where the best run's path starts: the truck's meshes
    /// but its small fittings, in the truck's own space (wheels as they stand), no collider, no shadow; it writes
    /// depth, so it shows as one see-through body rather than every layer of it.
    /// </summary>
    private SceneObject MakeGhost(Player truck, PoseTrack track)
    {
        var root = truck.Transform;
        Matrix4x4.Invert(root.LocalToWorld, out var toTruck);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var renderers = new List<MeshRenderer>();
        truck.Object.GetAllInChildren(renderers);
        foreach (var r in renderers)
        {
            // The body's shapes make the ghost; small fittings (lamps, mirrors, bolts) would only cost drawing.
            if (r.Mesh is not Mesh m || !r.Object.ActiveInHierarchy || !r.Enabled || m.BoundsRadius * MaxScale(r.Transform.LossyScale) < GhostPartRadius) continue;
            var toLocal = r.Transform.LocalToWorld * toTruck;
            int baseIndex = vertices.Count;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(m.Vertices[i], toLocal));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY, toLocal)));
                colors.Add(i < m.Colors.Length ? m.Colors[i] * r.Tint : r.Tint);
            }
            foreach (int k in m.Indices) indices.Add(baseIndex + k);
        }
        var o = new SceneObject(Engine, "Ghost");
        var mesh = new Mesh("ghost", vertices.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray());
        var renderer = o.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Tint = ghostTint;
        renderer.CastsShadow = false;
        renderer.WritesDepth = true;
        if (track.Sample(0f, out var p, out var q)) o.Transform.SetPositionAndRotation(p, q);
        return o;
    }
}
