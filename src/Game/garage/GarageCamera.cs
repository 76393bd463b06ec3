/*
 * Turns drag, wheel and pinch input into an orbit pose, or flies the camera to a stored pose
 * instead. Input only moves the target angles; the current angles ease toward them, and Place
 * builds the transform from the current angles and the distance. MoveToPresetView records the pose
 * that GoBack later returns to, and while either flight runs the orbit state is left untouched.
 * The drag timer is shared by the mouse turning speed, the interface fade and the switch to the
 * photo layout, so changing where it is reset affects all three.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;

namespace CityRush.Game;

/// <summary>
/// The showroom camera: it orbits the car stand, turns with a drag (faster the longer the drag
/// lasts) and smooths toward it, zooms with the wheel or a pinch, drifts gently when left alone,
/// and flies to a preset view (the scene's: wheels, rear, top) and back. A drag held for 3 s fades the
/// interface away into the photo layout; letting go brings it back. Runs after all frame work.
/// </summary>
public sealed class GarageCamera : Component
{
    public const string InvalidViewError = "Invalid view index!";
    public const string ReturnedMessage = "Returned to original position smoothly.";
    public const float StartYaw = -60f, StartPitch = 5f;

    public Transform? target;
    public float height = 2f;
    public float distance = 5f;
    public float minDistance = 2f, maxDistance = 10f;
    public float rotationSpeed = 1f;
    public float minYLimit = 5f, maxYLimit = 60f;
    public float smoothRotationSpeed = 15f;
    public float pinchSpeed = 0.1f;
    public float scrollWheelSpeed = 0.5f;
    public float waveSpeed = 0.5f, waveAmount = 0.5f;
    public Transform?[] viewPositions = [];
    /// <summary>The garage interface, faded during long drags.</summary>
    public WidgetGroup? canvas;
    /// <summary>The interface hidden in the photo layout, and the photo layout itself.</summary>
    public SceneObject? canvasObjects, selfieMode;
    public bool doFade = true;

    private float currentRotationX = StartYaw, currentRotationY = StartPitch;
    private float targetRotationX = StartYaw, targetRotationY = StartPitch;
    private float idleWaveTimer;
    private bool isDragging, movingToView, goingBack;
    private Vector3 presetTargetPosition, originalPosition;
    private Quaternion presetTargetRotation = Quaternion.Identity, originalRotation = Quaternion.Identity;
    private float dragDuration;
    private bool _touchTracked;

    public float Yaw => currentRotationX;
    public float Pitch => currentRotationY;
    public float AimedYaw => targetRotationX;
    public float AimedPitch => targetRotationY;
    public bool IsDragging => isDragging;
    public bool MovingToView => movingToView;
    public bool GoingBack => goingBack;
    public float DragDuration => dragDuration;

    protected override void OnFirstFrame()
    {
        // Current and target angles start equal, so the first frames show no easing toward the
        // start view.
        currentRotationX = targetRotationX = StartYaw;
        currentRotationY = targetRotationY = StartPitch;
        Place();
    }

    /// <summary>
    /// With no target, or a destroyed one, the orbit centres on the world origin instead of
    /// failing.
    /// </summary>
    private Vector3 TargetPosition => target != null && !target.Object.IsDestroyed ? target.Position : Vector3.Zero;

    private void Place()
    {
        var rotation = MathHelpers.RotationFromEuler(currentRotationY, currentRotationX, 0f);
        // At yaw 0 and pitch 0 the camera sits at the target plus (0, 0, -distance). The height
        // only raises the point looked at, not the orbit centre.
        Transform.Position = TargetPosition + Vector3.Transform(-Vector3.UnitZ, rotation) * distance;
        Transform.LookAt(TargetPosition + new Vector3(0f, height, 0f));
    }

    protected override void OnAfterFrame()
    {
        float dt = Time.FrameTime;
        // This flight has no end test: the camera keeps holding the preset, with orbit input
        // ignored, until GoBack clears the flag.
        if (movingToView) { Approach(presetTargetPosition, presetTargetRotation, dt); return; }
        if (goingBack)
        {
            Approach(originalPosition, originalRotation, dt);
            // Easing covers only part of the gap each frame, so arrival is judged by tolerance.
            // Position and angle must both be close, otherwise the orbit would take over with a
            // visible jump.
            if (Vector3.Distance(Transform.Position, originalPosition) < 0.05f && AngleBetween(Transform.Rotation, originalRotation) < 0.5f)
            {
                goingBack = false;
                Log.Info(ReturnedMessage);
            }
            return;
        }
        var input = InputSystem.Of(World);
        var ui = InterfaceSystem.Of(World);
        // Order matters: rotation sets isDragging and the current angles that IdleDrift reads, and
        // Place comes last so that this frame's angles and distance are the ones shown.
        RotationInput(input, ui, dt);
        ZoomInput(input);
        if (!isDragging) IdleDrift(dt);
        Place();
    }

    private void Approach(Vector3 position, Quaternion rotation, float dt)
    {
        // Covers a fraction of the remaining gap: a frame of 0.02 s moves 10% of the way. The
        // clamp stops a frame longer than 0.2 s from overshooting.
        float k = Math.Clamp(dt * 5f, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, position, k);
        Transform.Rotation = MathHelpers.SlerpRotation(Transform.Rotation, rotation, k);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence the absolute value. The cap
        // at 1 keeps a rounding excess from making Acos return NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * MathHelpers.Rad2Deg;
    }

    private void RotationInput(InputSystem input, InterfaceSystem ui, float dt)
    {
        bool overUi = ui.IsPointerOverInterface();
        // Counts only touches off the interface. The remembered touch is used only when it is the
        // sole touch on the screen.
        int outsideTouches = 0;
        Touch single = default;
        for (int i = 0; i < input.TouchCount; i++) // by index: no enumerator is made in the frame
        {
            var t = input.GetTouch(i);
            if (!ui.IsPointerOverInterface(t.FingerId)) { outsideTouches++; single = t; }
        }

        if (input.GetMouseButton(0) && !overUi)
        {
            // The timer restarts on the first frame of a mouse drag, not on release, so a short
            // drag's time stays readable until then.
            if (!isDragging) dragDuration = 0f;
            // Speed grows with the hold: factor 1 at the start, 1.1 after 2 s, with no upper cap.
            // Touch turning does not use it.
            float factor = 1f + 0.05f * dragDuration;
            targetRotationX += input.GetAxis("Mouse X") * rotationSpeed * factor;
            // Pitch is held within its limits, while yaw may grow past 360 degrees, so easing
            // never has to cross a wrap point.
            targetRotationY = Math.Clamp(targetRotationY - input.GetAxis("Mouse Y") * rotationSpeed * factor, minYLimit, maxYLimit);
            isDragging = true;
            DragTimer(dt);
        }
        else if (outsideTouches == 1 && input.TouchCount == 1)
        {
            // A finger must land outside the interface to be tracked; one that starts on a button
            // and slides off does not turn the camera.
            if (single.Phase == TouchPhase.Began) { _touchTracked = true; dragDuration = 0f; }
            else if (single.Phase == TouchPhase.Moved && _touchTracked)
            {
                // Movement of 1.5 or less does not turn the camera and ends the dragging state,
                // yet a tracked Moved touch still advances the timer.
                if (single.DeltaPosition.Length() > 1.5f)
                {
                    targetRotationX += single.DeltaPosition.X * rotationSpeed * 0.1f;
                    targetRotationY = Math.Clamp(targetRotationY - single.DeltaPosition.Y * rotationSpeed * 0.1f, minYLimit, maxYLimit);
                    isDragging = true;
                }
                else isDragging = false;
                DragTimer(dt);
            }
        }
        else
        {
            _touchTracked = false;
            isDragging = false;
            // Runs on each frame without a drag. Below 3 s the interface fades back in; from 3 s
            // the layouts swap once, and the reset to 0 sends the next frame to the fade.
            if (dragDuration < 3f)
            {
                if (canvas != null) canvas.Alpha += (1f - canvas.Alpha) * Math.Clamp(2f * dt, 0f, 1f);
                // Only when both layouts are hidden is the interface switched on, so the screen
                // does not stay empty.
                if (canvasObjects != null && selfieMode != null && !canvasObjects.ActiveSelf && !selfieMode.ActiveSelf)
                {
                    canvasObjects.SetActive(true);
                    selfieMode.SetActive(false);
                    FadeStep(dt);
                }
            }
            else
            {
                // the photo layout stays until the next drag; a release puts the interface back
                dragDuration = 0f;
                canvasObjects?.SetActive(true);
                selfieMode?.SetActive(false);
            }
        }
        // Runs without input too, so the turn coasts after release. With the default 15 and a 0.02
        // s frame, k is 0.3 and a gap of 10 degrees shrinks to 7.
        float k = Math.Clamp(dt * smoothRotationSpeed, 0f, 1f);
        currentRotationX += (targetRotationX - currentRotationX) * k;
        currentRotationY += (targetRotationY - currentRotationY) * k;
    }

    private void DragTimer(float dt)
    {
        dragDuration += dt;
        // Nothing fades during the first 2 s, so ordinary drags leave the interface alone. Past 3
        // s the layout switch repeats each frame while the fade goes on.
        if (dragDuration >= 2f && dragDuration < 3f) FadeStep(dt);
        else if (dragDuration >= 3f)
        {
            canvasObjects?.SetActive(false);
            selfieMode?.SetActive(true);
            FadeStep(dt);
        }
    }

    private void FadeStep(float dt)
    {
        if (canvas == null) return;
        // Fades out only while dragging with doFade set; otherwise the same call moves alpha back
        // toward 1, at a slower rate.
        if (isDragging && doFade) canvas.Alpha += (0f - canvas.Alpha) * Math.Clamp(dt * 5f, 0f, 1f);
        else canvas.Alpha += (1f - canvas.Alpha) * Math.Clamp(2f * dt, 0f, 1f);
    }

    private void ZoomInput(InputSystem input)
    {
        // A positive wheel value moves closer: from 5, an axis value of 1 gives 4.5 with the
        // default speed.
        distance = Math.Clamp(distance - input.GetAxis("Mouse ScrollWheel") * scrollWheelSpeed, minDistance, maxDistance);
        if (input.TouchCount == 2)
        {
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            float before = Vector2.Distance(a.PreviousPosition, b.PreviousPosition);
            float now = Vector2.Distance(a.Position, b.Position);
            // Spreading the fingers zooms in: a gap growing from 100 to 120 changes the distance
            // by -2, so 5 becomes 3.
            distance = Math.Clamp(distance + (before - now) * pinchSpeed, minDistance, maxDistance);
        }
    }

    private void IdleDrift(float dt)
    {
        idleWaveTimer += waveSpeed * dt;
        targetRotationY += waveAmount * MathF.Sin(idleWaveTimer) * dt;
        targetRotationX += waveAmount * 0.5f * MathF.Cos(idleWaveTimer * 0.5f) * dt;
        // Keeps the targets within 3 degrees of the current angles. It also shortens the coast
        // after a fast drag: at current 10 and target 40, the target is pulled to 13.
        targetRotationX = Math.Clamp(targetRotationX, currentRotationX - 3f, currentRotationX + 3f);
        targetRotationY = Math.Clamp(targetRotationY, currentRotationY - 3f, currentRotationY + 3f);
    }

    public void MoveToPresetView(int viewIndex)
    {
        if (viewIndex < 0 || viewIndex >= viewPositions.Length || viewPositions[viewIndex] == null)
        {
            Log.Error(InvalidViewError);
            return;
        }
        // The pose at the moment of the call is what GoBack restores, so it must be read before
        // the flight moves the camera. The view's pose is read once, so a view that moves later is
        // not followed.
        originalPosition = Transform.Position;
        originalRotation = Transform.Rotation;
        movingToView = true;
        goingBack = false;
        presetTargetPosition = viewPositions[viewIndex]!.Position;
        presetTargetRotation = viewPositions[viewIndex]!.Rotation;
    }

    /// <summary>
    /// Expects an earlier MoveToPresetView, which stores the pose to return to. The preset flag
    /// must be cleared because OnAfterFrame tests it first.
    /// </summary>
    public void GoBack()
    {
        goingBack = true;
        movingToView = false;
    }
}
