namespace TunnelRun.Game;

/// <summary>
/// The controller's defaults as a data record, with the look's turn per dragged pixel and its easing.
/// The controller keeps its own fields; it reads the look values from here.
/// </summary>
public sealed class FirstPersonControllerSettings
{
    public float MoveSpeed = 4f;
    public float SprintSpeed = 6f;
    public float RotationSpeed = 5f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    public float JumpTimeout = 0.1f;
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.5f;
    public int GroundLayers;
    public float TopClamp = 90f;
    public float BottomClamp = -90f;
    public float MouseSensitivity = 1f;

    /// <summary>Degrees of turn per dragged pixel at rotate speed 1 (the look's value at 60 frames a second).</summary>
    public const float LookDegreesPerPixel = 1.5f / 60f;

    /// <summary>Share of the remaining way to the look goal the view covers in one step of <see cref="LookSmoothingStep"/>.</summary>
    public const float LookSmoothing = 0.3f;

    /// <summary>The step the easing share is measured over, in seconds.</summary>
    public const float LookSmoothingStep = 1f / 60f;

    /// <summary>Below this many degrees from its goal the easing view is put on it.</summary>
    public const float LookArrivedDegrees = 0.01f;

    /// <summary>The share of the remaining way covered in a frame of <paramref name="dt"/> seconds: 1 − 0.7^(dt·60).</summary>
    public static float LookFollowFactor(float dt)
        => dt <= 0f ? 0f : 1f - MathF.Pow(1f - LookSmoothing, dt / LookSmoothingStep);
}
