using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// A round minimap: the world from above around a followed object, turned so that its heading points up,
/// with a truck arrow in the middle, up to two goal markers (pinned to the rim when out of range), a north
/// tick on the rim, and the distance to the first goal that is present.
/// <para>
/// It is made of ten display objects, <see cref="Parts"/>, that a screen switches on and off together; the
/// behaviour itself sits on their parent and updates whichever parts are on, after all per-frame updates.
/// The picture is shown as tiles inside a turning container; a tile is on only when it lies wholly inside
/// the rim's outer circle, and the rim is at least a tile's diagonal wide, so the visible disc has a clean
/// round edge without any clipping support in the UI. Nothing is allocated per frame.
/// </para>
/// </summary>
public sealed class Minimap : Behaviour
{
    public const int PartCount = 10;

    /// <summary>Part indices.</summary>
    public const int Backdrop = 0, Terrain = 1, Rim = 2, NorthTick = 3, NorthLabel = 4,
        FirstMarker = 5, SecondMarker = 6, Arrow = 7, DistanceLabel = 8, GoalLabel = 9;

    public static readonly string[] PartNames =
    {
        "MiniMapBackdrop", "MiniMapTerrain", "MiniMapRim", "MiniMapNorthTick", "MiniMapNorthLabel",
        "MiniMapMarkerA", "MiniMapMarkerB", "MiniMapArrow", "MiniMapDistance", "MiniMapGoal",
    };

    // Distances are shown to 10 m; the texts are made once.
    private const int DistanceStep = 10;
    private const int DistanceTexts = 300;
    private static readonly string[] distanceText = MakeDistanceTexts();
    private const int LookupInterval = 15;

    private readonly SceneObject[] parts = new SceneObject[PartCount];
    private MinimapPicture picture = null!;
    private Transform terrainInner = null!;
    private Image[] tileImages = Array.Empty<Image>();
    private Vector2[] tileLocal = Array.Empty<Vector2>();
    private int[] shown = Array.Empty<int>(), nextShown = Array.Empty<int>(), shownStamp = Array.Empty<int>();
    private int shownCount;
    private readonly Marker[] markers = new Marker[2];
    private Label? distanceLabel;
    private Label? goalLabel;
    private Image? arrowImage;
    private Transform? follow;
    private int followLookupFrame;
    private int frame;

    private sealed class Marker
    {
        public Func<Transform?>? Source;
        public Transform? Target;
        public int LookupFrame;
        public string Caption = "";
        public Image Image = null!;
        public Color Color;
    }

    /// <summary>The ten display objects, in part order.</summary>
    public IReadOnlyList<SceneObject> Parts => parts;

    public MinimapPicture Picture => picture;

    /// <summary>Outer radius of the rim in reference pixels.</summary>
    public float Radius { get; private set; }

    /// <summary>Width of the rim in reference pixels.</summary>
    public float RimWidth { get; private set; }

    /// <summary>Reference pixels per world metre.</summary>
    public float Scale { get; private set; }

    /// <summary>Where the followed object comes from (asked again while it is missing, a few times a second).</summary>
    public Func<Transform?>? FollowSource { get; set; }

    /// <summary>The heading shown last, degrees (0 = north up).</summary>
    public float ShownHeading { get; private set; }

    /// <summary>Tiles drawn in the last update.</summary>
    public int VisibleTiles { get; private set; }

    /// <summary>The followed object's position the last update used.</summary>
    public Vector3 ShownCentre { get; private set; }

    /// <summary>Tells a goal marker (0 or 1) where its target comes from (asked a few times a second) and what to call it.</summary>
    public void SetMarker(int index, Func<Transform?> source, string caption)
    {
        var m = markers[index];
        m.Source = source;
        m.Caption = caption;
        m.Target = null;
        m.LookupFrame = 0;
    }

    /// <summary>The target a marker shows now, or null.</summary>
    public Transform? MarkerTarget(int index) => Present(markers[index].Target) ? markers[index].Target : null;

    /// <summary>Whether a marker is drawn now.</summary>
    public bool MarkerShown(int index) => markers[index].Image.Enabled;

    /// <summary>Where a marker is drawn, reference pixels from the minimap's centre, y up.</summary>
    public Vector2 MarkerPosition(int index) => AnchoredOf(markers[index].Image.Object);

    /// <summary>The image of one tile (column from the west, row from the north); its object is on while it is in view.</summary>
    public Image TileImage(int tx, int ty) => tileImages[ty * picture.TilesPerSide + tx];

    /// <summary>
    /// Makes a minimap under <paramref name="parent"/> (a UI object whose layout places it): the ten parts
    /// and the behaviour on a new object "MiniMap".
    /// </summary>
    public static Minimap Create(Engine engine, SceneObject parent, MinimapPicture picture, float radius = 104f,
        float metresAcross = 260f, Color? firstMarkerColor = null, Color? secondMarkerColor = null)
    {
        var root = new SceneObject(engine, "MiniMap", parent);
        Centered(root, new Vector2(radius * 2f, radius * 2f));
        var map = root.Add<Minimap>();
        map.picture = picture;
        map.Radius = radius;
        map.Scale = 2f * radius / metresAcross;
        float tileSize = picture.TileMetres * map.Scale;
        // The rim covers the ragged edge of the tiles: it must be at least a tile's diagonal wide.
        map.RimWidth = MathF.Max(radius * 0.14f, tileSize * 1.4143f + 1f);

        var backdrop = Part(engine, root, Backdrop, new Vector2(radius * 2f, radius * 2f));
        backdrop.Add<Image>().Sprite = MinimapSprites.Disc(128, new Color(0.08f, 0.1f, 0.08f, 0.85f));

        var terrain = Part(engine, root, Terrain, new Vector2(radius * 2f, radius * 2f));
        var inner = new SceneObject(engine, "Tiles", terrain);
        Centered(inner, new Vector2(radius * 2f, radius * 2f));
        map.terrainInner = inner.Transform;
        int n = picture.TilesPerSide;
        map.tileImages = new Image[n * n];
        map.tileLocal = new Vector2[n * n];
        map.shown = new int[n * n];
        map.nextShown = new int[n * n];
        map.shownStamp = new int[n * n];
        var mid = (picture.WorldMin + picture.WorldMax) * 0.5f;
        for (int ty = 0; ty < n; ty++)
            for (int tx = 0; tx < n; tx++)
            {
                var tile = new SceneObject(engine, "Tile", inner);
                var local = (picture.TileCentre(tx, ty) - mid) * map.Scale;
                // A pixel of overlap hides seams between neighbours.
                var rect = Centered(tile, new Vector2(tileSize + 1f, tileSize + 1f));
                rect.AnchoredPosition = local;
                var img = tile.Add<Image>();
                img.Sprite = picture.Tile(tx, ty);
                img.BlocksPointer = false;
                tile.SetActive(false);
                map.tileImages[ty * n + tx] = img;
                map.tileLocal[ty * n + tx] = local;
            }

        var rim = Part(engine, root, Rim, new Vector2(radius * 2f, radius * 2f));
        float innerFraction = 1f - map.RimWidth / radius;
        rim.Add<Image>().Sprite = MinimapSprites.Ring(256, innerFraction, 1f, new Color(0.16f, 0.14f, 0.1f), new Color(0.42f, 0.36f, 0.26f));

        var tick = Part(engine, root, NorthTick, new Vector2(map.RimWidth * 0.9f, map.RimWidth * 0.9f));
        tick.Add<Image>().Sprite = MinimapSprites.Disc(32, new Color(0.75f, 0.16f, 0.12f));
        var north = Part(engine, root, NorthLabel, new Vector2(map.RimWidth, map.RimWidth));
        var nl = north.Add<Label>();
        nl.Text = "N";
        nl.FontSize = MathF.Max(12f, map.RimWidth * 0.62f);

        var first = Part(engine, root, FirstMarker, new Vector2(20f, 20f));
        map.markers[0] = new Marker { Image = first.Add<Image>(), Color = firstMarkerColor ?? new Color(0.98f, 0.72f, 0.12f) };
        map.markers[0].Image.Sprite = MinimapSprites.Diamond(32, map.markers[0].Color, new Color(0.15f, 0.1f, 0f));
        var second = Part(engine, root, SecondMarker, new Vector2(20f, 20f));
        map.markers[1] = new Marker { Image = second.Add<Image>(), Color = secondMarkerColor ?? new Color(0.2f, 0.85f, 0.3f) };
        map.markers[1].Image.Sprite = MinimapSprites.Diamond(32, map.markers[1].Color, new Color(0f, 0.15f, 0.03f));
        foreach (var m in map.markers) { m.Image.Enabled = false; m.Image.BlocksPointer = false; }

        var arrow = Part(engine, root, Arrow, new Vector2(22f, 22f));
        map.arrowImage = arrow.Add<Image>();
        map.arrowImage.Sprite = MinimapSprites.Arrow(32, new Color(0.95f, 0.95f, 0.98f), new Color(0.1f, 0.1f, 0.2f));
        map.arrowImage.BlocksPointer = false;

        var distance = Part(engine, root, DistanceLabel, new Vector2(radius * 2f, 30f));
        distance.Transform.LocalPosition = new Vector3(0f, -radius - 18f, 0f);
        map.distanceLabel = distance.Add<Label>();
        map.distanceLabel.FontSize = 22f;
        var goal = Part(engine, root, GoalLabel, new Vector2(radius * 2f, 26f));
        goal.Transform.LocalPosition = new Vector3(0f, -radius - 46f, 0f);
        map.goalLabel = goal.Add<Label>();
        map.goalLabel.FontSize = 18f;
        return map;
    }

    private static SceneObject Part(Engine engine, SceneObject root, int index, Vector2 size)
    {
        var o = new SceneObject(engine, PartNames[index], root);
        Centered(o, size);
        root.Get<Minimap>()!.parts[index] = o;
        return o;
    }

    private static LayoutRect Centered(SceneObject o, Vector2 size)
    {
        var r = o.Add<LayoutRect>();
        r.Anchor = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Size = size;
        return r;
    }

    private static Vector2 AnchoredOf(SceneObject o)
    {
        var p = o.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    private static bool Present(Transform? t) => t != null && !t.Object.IsDestroyed && t.Object.ActiveInHierarchy;

    protected internal override void AfterUpdates() => Refresh();

    /// <summary>Brings every part that is on up to date with the followed object and the goals.</summary>
    public void Refresh()
    {
        frame++;
        bool any = false;
        for (int i = 0; i < PartCount; i++) any |= parts[i] != null && parts[i].ActiveInHierarchy;
        if (!any) return;

        if (!Present(follow) && FollowSource != null && frame >= followLookupFrame)
        {
            follow = FollowSource();
            followLookupFrame = frame + LookupInterval;
        }
        if (!Present(follow)) return;

        var pos = follow!.Position;
        var fwd = follow.Forward;
        float heading = MathF.Abs(fwd.X) + MathF.Abs(fwd.Z) > 1e-5f ? MathF.Atan2(fwd.X, fwd.Z) : ShownHeading * MathUtil.Deg2Rad;
        ShownHeading = heading * MathUtil.Rad2Deg;
        ShownCentre = pos;
        float cos = MathF.Cos(heading), sin = MathF.Sin(heading);
        var mid = (picture.WorldMin + picture.WorldMax) * 0.5f;
        var offset = new Vector2(pos.X - mid.X, pos.Z - mid.Y) * -Scale;

        if (parts[Terrain].ActiveInHierarchy) UpdateTerrain(offset, heading, cos, sin);
        if (parts[NorthTick].ActiveInHierarchy || parts[NorthLabel].ActiveInHierarchy)
        {
            // North, (0, 1) on the picture, turned with it.
            float r = Radius - RimWidth * 0.5f;
            var at = new Vector3(-sin * r, cos * r, 0f);
            parts[NorthTick].Transform.LocalPosition = at;
            parts[NorthLabel].Transform.LocalPosition = at;
        }

        int goal = -1;
        float goalDistance = 0f;
        for (int i = 0; i < markers.Length; i++)
        {
            var m = markers[i];
            // Goals come and go: the source is asked again a few times a second.
            if (m.Source != null && frame >= m.LookupFrame)
            {
                m.Target = m.Source();
                m.LookupFrame = frame + LookupInterval;
            }
            bool present = Present(m.Target);
            bool shown = present && parts[FirstMarker + i].ActiveInHierarchy;
            if (m.Image.Enabled != shown) m.Image.Enabled = shown;
            if (!present) continue;
            var d = m.Target!.Position - pos;
            if (goal < 0)
            {
                goal = i;
                goalDistance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            }
            if (!shown) continue;
            var p = Turn(new Vector2(d.X, d.Z) * Scale, cos, sin);
            float limit = Radius - RimWidth - 6f;
            float len = p.Length();
            if (len > limit && len > 0f) p *= limit / len;
            m.Image.Object.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        }

        if (distanceLabel != null && parts[DistanceLabel].ActiveInHierarchy)
            distanceLabel.Text = goal < 0 ? "" : DistanceText(goalDistance);
        if (goalLabel != null && parts[GoalLabel].ActiveInHierarchy)
        {
            goalLabel.Text = goal < 0 ? "" : markers[goal].Caption;
            if (goal >= 0) goalLabel.Color = markers[goal].Color;
        }
    }

    private void UpdateTerrain(Vector2 offset, float heading, float cos, float sin)
    {
        var outer = parts[Terrain].Transform;
        outer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, heading);
        terrainInner.LocalPosition = new Vector3(offset.X, offset.Y, 0f);
        float tilePx = picture.TileMetres * Scale;
        float half = tilePx * 0.5f + 0.5f;
        float reach = Radius - half * 1.4143f;
        float reach2 = reach * reach;

        // Only the tiles around the centre can be in view: look at a square of them, then switch off
        // whatever was on last time and is not any more.
        int n = picture.TilesPerSide;
        var centre = ShownCentre;
        int cx = (int)MathF.Floor((centre.X - picture.WorldMin.X) / picture.TileMetres);
        int cy = (int)MathF.Floor((picture.WorldMax.Y - centre.Z) / picture.TileMetres);
        int span = (int)MathF.Ceiling(Radius / MathF.Max(1e-3f, tilePx)) + 1;
        int stamp = frame;
        int visible = 0;
        for (int ty = Math.Max(0, cy - span); ty <= Math.Min(n - 1, cy + span); ty++)
            for (int tx = Math.Max(0, cx - span); tx <= Math.Min(n - 1, cx + span); tx++)
            {
                int i = ty * n + tx;
                var c = Turn(tileLocal[i] + offset, cos, sin);
                if (reach <= 0f || c.LengthSquared() > reach2) continue;
                shownStamp[i] = stamp;
                nextShown[visible++] = i;
                var tile = tileImages[i].Object;
                if (!tile.ActiveSelf) tile.SetActive(true);
            }
        for (int k = 0; k < shownCount; k++)
        {
            int i = shown[k];
            if (shownStamp[i] != stamp) tileImages[i].Object.SetActive(false);
        }
        (shown, nextShown) = (nextShown, shown);
        shownCount = visible;
        VisibleTiles = visible;
    }

    /// <summary>Turns a picture-space vector (x east, y north) by the heading, so the heading points up.</summary>
    private static Vector2 Turn(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    /// <summary>The distance text, to the nearest 10 m.</summary>
    public static string DistanceText(float metres)
    {
        if (!(metres >= 0f)) metres = 0f;
        int step = (int)MathF.Round(metres / DistanceStep);
        return distanceText[Math.Min(step, DistanceTexts - 1)];
    }

    private static string[] MakeDistanceTexts()
    {
        var t = new string[DistanceTexts];
        for (int i = 0; i < DistanceTexts; i++)
            t[i] = (i * DistanceStep).ToString(System.Globalization.CultureInfo.InvariantCulture) + (i == DistanceTexts - 1 ? "+ m" : " m");
        return t;
    }
}
