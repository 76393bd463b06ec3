using System.Globalization;

namespace CityRush.Platform.Vehicles;

// Settings that others write at any time (the garage, the nitro): a value that is not a number, or
// below zero, is refused with one warning and the last good one kept, so a bad write never leaves
// the car without an engine or brakes, or with a speed limit of NaN.
public sealed partial class CarController
{
    private float _goodTorque = 350f, _goodMaxSpeed = 200f, _goodBrake = 4000f, _goodHandbrake = 6000f;
    private float _goodTraction = 0.1f, _goodSteer = 38f, _goodReverse = 35f;

    private void CheckSettings()
    {
        maxEngineTorque = Checked(maxEngineTorque, ref _goodTorque, "maximum engine torque");
        maxspeed = Checked(maxspeed, ref _goodMaxSpeed, "maximum speed");
        brakeTorque = Checked(brakeTorque, ref _goodBrake, "brake torque");
        handbrakeTorque = Checked(handbrakeTorque, ref _goodHandbrake, "hand-brake torque");
        tractionHelperStrength = Checked(tractionHelperStrength, ref _goodTraction, "traction assistance");
        steerAngle = Checked(steerAngle, ref _goodSteer, "steering angle");
        reverseMaxSpeed = Checked(reverseMaxSpeed, ref _goodReverse, "reverse speed");
        if (!(maxEngineRPM > minEngineRPM) || !float.IsFinite(maxEngineRPM))
        {
            Log.Warning($"Car '{Name}': engine speeds {minEngineRPM}..{maxEngineRPM} refused; 900..7000 used");
            minEngineRPM = 900f;
            maxEngineRPM = 7000f;
        }
    }

    private float Checked(float value, ref float good, string what)
    {
        if (float.IsFinite(value) && value >= 0f) { good = value; return value; }
        Log.Warning($"Car '{Name}': {what} {value.ToString(CultureInfo.InvariantCulture)} refused; kept {good.ToString(CultureInfo.InvariantCulture)}");
        return good;
    }
}
