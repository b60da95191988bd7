using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Spins its object about the world's vertical axis, <see cref="rotationsPerSecond"/> full turns a second.</summary>
public sealed class Rotate : Behaviour
{
    public const float DegreesPerTurn = 360f;

    public float rotationsPerSecond = 0.1f;

    protected override void EveryFrame()
    {
        float step = DegreesPerTurn * rotationsPerSecond * Time.DeltaTime;
        if (step == 0f) return;
        Transform.EulerAngles += new Vector3(0f, step, 0f);
    }
}

/// <summary>
/// A proximity switch: <see cref="aa"/> (a farm's lights, its open gate) is on while any of the three trucks
/// is less than 30 metres from this object, and off otherwise. The trucks are checked in order, and the first
/// one near enough decides.
/// </summary>
#pragma warning disable IDE1006
public sealed class playAudio : Behaviour
{
    public const float Radius = 30f;

    public Transform? player;
    public Transform? player4;
    public Transform? player6;
    public SceneObject? aa;

    private bool faultReported;

    protected override void EveryFrame()
    {
        var target = aa;
        if (target is null) { AuthoringFault.Once(this, ref faultReported, "the object to switch (aa) is empty"); return; }
        var here = Transform.Position;
        if (!Near(player, here, "player", out bool near)) return;
        if (near) { target.SetActive(true); return; }
        if (!Near(player4, here, "player4", out near)) return;
        if (near) { target.SetActive(true); return; }
        if (!Near(player6, here, "player6", out near)) return;
        target.SetActive(near);
    }

    private bool Near(Transform? tracked, Vector3 here, string field, out bool near)
    {
        near = false;
        if (tracked is null)
        {
            AuthoringFault.Once(this, ref faultReported, $"the tracked object {field} is empty");
            return false;
        }
        near = Vector3.Distance(tracked.Position, here) < Radius;
        return true;
    }
}

/// <summary>Plays <see cref="sound"/> from its beginning on every tap (the primary pointer going down).</summary>
#pragma warning disable CS8981 // the scene authors named it so
public sealed class soundplay : Behaviour
{
    public AudioSource? sound;

    private bool faultReported;

    protected override void EveryFrame()
    {
        if (!Engine.Input.MouseWentDown(0)) return;
        if (sound is null) { AuthoringFault.Once(this, ref faultReported, "its sound is empty"); return; }
        sound.Play();
    }
}

/// <summary>
/// Hides <see cref="aa"/> once play stops (game over, pause or success). Nothing shows it again: after a
/// pause and resume it stays hidden.
/// </summary>
public sealed class aaaa : Behaviour
{
    public SceneObject? aa;

    private bool faultReported;

    protected override void EveryFrame()
    {
        if (!GameManager.HasInstance) return;
        var status = GameManager.Instance.gameStatus;
        if (status != GAME_STATUS.GAME_OVER && status != GAME_STATUS.PAUSE && status != GAME_STATUS.SUCCESS) return;
        if (aa is null) { AuthoringFault.Once(this, ref faultReported, "the object to hide (aa) is empty"); return; }
        aa.SetActive(false);
    }
}

/// <summary>An empty component the traffic vehicles carry; it does nothing.</summary>
public sealed class AI : Behaviour
{
    protected override void BeforeFirstFrame() { }
    protected override void EveryFrame() { }
}

/// <summary>An empty component the traffic vehicles carry; it does nothing.</summary>
public sealed class Aiii : Behaviour
{
    protected override void BeforeFirstFrame() { }
    protected override void EveryFrame() { }
}

/// <summary>An empty component the traffic vehicles carry; it does nothing.</summary>
public sealed class AIJS : Behaviour
{
    protected override void BeforeFirstFrame() { }
    protected override void EveryFrame() { }
}

/// <summary>An empty component left on a scene object; it does nothing.</summary>
public sealed class ri : Behaviour
{
    protected override void BeforeFirstFrame() { }
    protected override void EveryFrame() { }
}
#pragma warning restore CS8981
#pragma warning restore IDE1006

/// <summary>An empty component left on the guidance arrow's goal; it does nothing.</summary>
public sealed class targetF : Behaviour
{
    protected override void BeforeFirstFrame() { }
    protected override void EveryFrame() { }
}
