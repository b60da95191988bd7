using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Whether a <see cref="BasicTransformation"/> turns or moves its object.</summary>
public enum TRANSFORMATION_TYPE { ROTATION = 0, TRANSLATION = 1 }

/// <summary>Which of the object's axes a <see cref="BasicTransformation"/> uses.</summary>
public enum DIRECTION { FORWARD = 0, RIGHT = 1, UP = 2 }

/// <summary>
/// Turns or moves its object at a constant rate every frame. The axis is the object's forward, right or up
/// direction read in world space and applied in the object's own frame, so on a turned object the world
/// components are re-read as its own (a windmill's hub turned to face the wind still spins about its own axis
/// only while it faces straight ahead).
/// </summary>
public sealed class BasicTransformation : Behaviour
{
    public TRANSFORMATION_TYPE type { get; init; } = TRANSFORMATION_TYPE.TRANSLATION;
    public DIRECTION direction { get; init; } = DIRECTION.FORWARD;
    /// <summary>Degrees per second (turning) or metres per second (moving).</summary>
    public float speed { get; init; } = 1f;

    protected override void EveryFrame()
    {
        var t = Transform;
        System.Numerics.Vector3 axis;
        switch (direction)
        {
            case DIRECTION.FORWARD: axis = t.Forward; break;
            case DIRECTION.RIGHT: axis = t.Right; break;
            case DIRECTION.UP: axis = t.Up; break;
            default: return;
        }
        var amount = axis * (Time.DeltaTime * speed);
        switch (type)
        {
            case TRANSFORMATION_TYPE.ROTATION: t.Rotate(amount, Space.Self); break;
            case TRANSFORMATION_TYPE.TRANSLATION: t.Translate(amount, Space.Self); break;
        }
    }
}
