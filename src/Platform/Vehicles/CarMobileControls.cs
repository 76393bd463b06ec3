using CityRush.Engine.Core;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// The on-screen driving controls: gas, brake, hand brake and nitro buttons, and steering either by
/// left and right buttons or by a steering wheel dragged round. Which of the two steering sets is
/// shown follows <see cref="MobileControlSetting.mode"/>, as the settings last set it.
/// </summary>
public sealed class CarMobileControls : Component
{
    public CarButtonInput? gasButton, brakeButton, leftButton, rightButton, handbrakeButton, nitroButton;
    /// <summary>The left/right buttons' group, shown in touch-buttons mode.</summary>
    public SceneObject? buttonsGroup;
    /// <summary>The steering wheel's group, shown in steering-wheel mode.</summary>
    public SceneObject? steeringWheelGroup;
    public CarSteeringWheel? steeringWheel;

    public MobileControlMode ShownMode { get; private set; } = (MobileControlMode)(-1);

    public float Gas => gasButton?.Value ?? 0f;
    public float Brake => brakeButton?.Value ?? 0f;
    public float HandBrake => handbrakeButton?.Value ?? 0f;

    public float Steer
    {
        get
        {
            if (ShownMode == MobileControlMode.SteeringWheel)
                return steeringWheel != null && !steeringWheel.IsDestroyed ? steeringWheel.Value : 0f;
            return (rightButton?.Value ?? 0f) - (leftButton?.Value ?? 0f);
        }
    }

    protected override void OnEnable() => Apply(MobileControlSetting.mode);

    protected override void OnFrame()
    {
        if (MobileControlSetting.mode != ShownMode) Apply(MobileControlSetting.mode);
    }

    private void Apply(MobileControlMode mode)
    {
        ShownMode = mode;
        buttonsGroup?.SetActive(mode == MobileControlMode.TouchScreen);
        steeringWheelGroup?.SetActive(mode == MobileControlMode.SteeringWheel);
    }
}
