using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Holds the player's camera; ProcessLook is a second look path that the game does not route input to.</summary>
public class PlayerLook : Behaviour
{
    public Camera? cam;
    private float xRotation;
    public float xSensitivity = 30f;
    public float ySensitivity = 30f;

    public void ProcessLook(Vector2 input)
    {
        float dt = Time.DeltaTime;
        xRotation -= input.Y * dt * ySensitivity;
        xRotation = MathX.Clamp(xRotation, -80f, 80f);
        cam!.Transform.LocalRotation = MathX.Euler(xRotation, 0, 0);
        Transform.Rotate(Vector3.UnitY, input.X * dt * xSensitivity, Space.Self);
    }
}
