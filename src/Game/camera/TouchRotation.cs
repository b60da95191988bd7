using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Turns its object with a horizontal drag (or spins it slowly when there is none), tilts the main camera within
/// a narrow band with a vertical drag, and zooms the main camera with a two-finger pinch.
/// </summary>
public sealed class TouchRotation : Behaviour
{
    public float speed = 10f;
    public float cameraRotationSpeed = 5f;
    public float perspectiveZoomSpeed = 0.5f;
    public float orthoZoomSpeed = 0.5f;
    public bool isZoom;

    private Camera? mainCamera;

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        float dt = Engine.Time.DeltaTime;
        float x = input.GetAxis("Mouse X");
        float y = input.GetAxis("Mouse Y");
        if (input.TouchCount > 0)
        {
            // Touch positions run downwards on screen; the drag is measured upwards, like the mouse axis.
            var d = input.GetTouch(0).Delta;
            x = d.X;
            y = -d.Y;
        }

        var camera = MainCamera();
        if (!isZoom)
        {
            var up = Transform.Up;
            if (x == 0f) Transform.Rotate(up * (dt * 10f), Space.Self);
            else Transform.Rotate(-up * (dt * x * speed), Space.Self);

            if (camera != null)
            {
                var angles = camera.Transform.LocalEulerAngles;
                float e = angles.X;
                if (y + e > 3f && y != 0.5f && y + e < 25f)
                {
                    angles.X = e + y * dt * cameraRotationSpeed;
                    camera.Transform.LocalEulerAngles = angles;
                }
            }
        }

        if (input.TouchCount == 2)
        {
            isZoom = true;
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            float previous = Vector2.Distance(t0.Position - t0.Delta, t1.Position - t1.Delta);
            float current = Vector2.Distance(t0.Position, t1.Position);
            float change = previous - current;
            if (camera != null)
            {
                if (camera.Orthographic)
                    camera.OrthographicSize = MathF.Max(camera.OrthographicSize + change * orthoZoomSpeed, 0.1f);
                else
                    camera.FieldOfView = Math.Clamp(camera.FieldOfView + change * perspectiveZoomSpeed * 0.5f, 35f, 70f);
            }
        }
        else
        {
            isZoom = false;
        }
    }

    /// <summary>The camera tagged "MainCamera", looked up again only when the kept one is gone.</summary>
    private Camera? MainCamera()
    {
        if (mainCamera != null && !mainCamera.IsDestroyed && mainCamera.Object.ActiveInHierarchy) return mainCamera;
        mainCamera = Engine.FindWithTag("MainCamera")?.Get<Camera>();
        return mainCamera;
    }
}
