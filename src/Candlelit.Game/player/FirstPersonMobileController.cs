/*
 * Turns touches into camera rotation once per frame. GetTouchInput claims a finger by where its
 * touch begins and tracks it by id until it ends or is cancelled, so a drag may cross the middle
 * of the screen. It leaves the turn in lookInput, which LookAround then applies while a right-half
 * finger is held.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// Touch look: a finger dragging on the right half of the screen pitches the camera (within
/// ±90°) and yaws the body. The left half belongs to the on-screen stick and is only bookkept.
/// </summary>
public class FirstPersonMobileController : Behaviour
{
    public Transform? cameraTransform;
    public float cameraSensitivity;
    /// <summary>
    /// -1 means no finger is held on that half; a later touch there cannot take over until the id
    /// returns to -1.
    /// </summary>
    private int leftFingerId;
    private int rightFingerId;
    private float halfScreenWidth;
    private Vector2 lookInput;
    private float cameraPitch;
    public bool isCamDisable;
    private DeviceInput? devices;

    protected override void Start()
    {
        leftFingerId = -1;
        rightFingerId = -1;
        halfScreenWidth = Runtime.Screen.Width / 2;
        devices = Runtime.GetService<DeviceInput>();
    }

    protected override void Update()
    {
        if (isCamDisable) return;
        GetTouchInput();
        if (rightFingerId != -1) LookAround();
    }

    private void GetTouchInput()
    {
        var d = devices!;
        int count = d.TouchCount;
        for (int n = 0; n < count; n++)
        {
            var t = d.GetTouch(n);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    // A touch beginning exactly on the middle line claims neither half.
                    if (t.Position.X < halfScreenWidth && leftFingerId == -1) leftFingerId = t.FingerId;
                    else if (t.Position.X > halfScreenWidth && rightFingerId == -1) rightFingerId = t.FingerId;
                    break;
                case TouchPhase.Moved:
                    // Overwrites, not adds: a 10-unit drag at sensitivity 10 in a 0.02 s frame
                    // gives 2 degrees.
                    if (t.FingerId == rightFingerId) lookInput = t.DeltaPosition * cameraSensitivity * Time.DeltaTime;
                    break;
                case TouchPhase.Stationary:
                    // Without this, a resting finger would keep turning the view by its last
                    // movement.
                    if (t.FingerId == rightFingerId) lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.FingerId == leftFingerId) leftFingerId = -1;
                    else if (t.FingerId == rightFingerId) rightFingerId = -1;
                    break;
            }
        }
    }

    private void LookAround()
    {
        // A pitch of 80 with lookInput.Y of -15 would reach 95 and stops at 90.
        cameraPitch = MathX.Clamp(cameraPitch - lookInput.Y, -90f, 90f);
        cameraTransform!.LocalRotation = MathX.Euler(cameraPitch, 0, 0);
        Transform.Rotate(Vector3.UnitY, lookInput.X, Space.Self);
    }
}
