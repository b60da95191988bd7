using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// The light and air of a scene: the sun, the ambient light, the fog and the sky gradient. A scene places
/// one; the renderer uses the first active one (without any, it uses these defaults).
/// </summary>
public sealed class WorldLook : Behaviour
{
    private Vector3 sun = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.45f));

    /// <summary>Direction from the ground towards the sun (normalised when set).</summary>
    public Vector3 SunDirection
    {
        get => sun;
        set => sun = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitY;
    }

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color AmbientColor { get; set; } = new(0.46f, 0.50f, 0.58f);
    public Color FogColor { get; set; } = new(0.74f, 0.82f, 0.90f);

    /// <summary>Fog starts at this distance from the camera and is complete at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 90f;
    public float FogEnd { get; set; } = 320f;

    public Color SkyTop { get; set; } = new(0.30f, 0.52f, 0.86f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.94f);

    /// <summary>The look of a scene that places none.</summary>
    public static readonly WorldLookValues Defaults = new WorldLook().Values;

    /// <summary>The current values as one plain record (the renderer reads this once a frame); setting it sets them all.</summary>
    public WorldLookValues Values
    {
        get => new(SunDirection, SunColor, AmbientColor, FogColor, FogStart, FogEnd, SkyTop, SkyHorizon);
        set
        {
            SunDirection = value.SunDirection;
            SunColor = value.SunColor;
            AmbientColor = value.AmbientColor;
            FogColor = value.FogColor;
            FogStart = value.FogStart;
            FogEnd = value.FogEnd;
            SkyTop = value.SkyTop;
            SkyHorizon = value.SkyHorizon;
        }
    }
}

/// <summary>The values of a <see cref="WorldLook"/>.</summary>
public readonly record struct WorldLookValues(
    Vector3 SunDirection, Color SunColor, Color AmbientColor, Color FogColor, float FogStart, float FogEnd, Color SkyTop, Color SkyHorizon);
