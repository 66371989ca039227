using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Moves the player's capsule: walking relative to facing, gravity, jump, crouch easing and a sprint toggle.</summary>
public class PlayerMotor : Behaviour
{
    private CharacterController? controller;
    private Vector3 playerVelocity;
    private bool isGrounded;
    public float gravity = -9.8f;
    public float speed = 5f;
    public float jumpHeight = 3f;
    private bool lerpCrouch;
    private float crouchTimer = 1f;
    private bool crouching;
    private bool sprinting;
    private SoundManager? soundManager;

    protected override void Start()
    {
        controller = GetComponent<CharacterController>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Update()
    {
        isGrounded = controller!.IsGrounded;
        if (!lerpCrouch) return;
        crouchTimer += Time.DeltaTime;
        float p = crouchTimer * crouchTimer;
        float target = crouching ? 1f : 2f;
        float h = controller.Height;
        controller.Height = h + MathF.Min(p, 1f) * (target - h);
        // Standing up under something low is refused by the capsule; the wish to stand is kept and
        // tried again each frame until the space above is clear, or the player crouches again.
        if (p > 1f && (crouching || controller.Height >= target))
        {
            lerpCrouch = false;
            crouchTimer = 0f;
        }
    }

    public void ProcessMove(Vector2 input)
    {
        float dt = Time.DeltaTime;
        var direction = Transform.TransformDirection(new Vector3(input.X, 0, input.Y));
        var c = controller!;
        c.Move(direction * speed * dt);
        float v = playerVelocity.Y + gravity * dt;
        if (v < 0 && isGrounded) v = -2f;
        playerVelocity.Y = v;
        c.Move(playerVelocity * dt);
        soundManager!.isWalking = MathF.Abs(input.Y) > 0.1f || MathF.Abs(input.X) > 0.1f;
    }

    public void jump()
    {
        if (isGrounded) playerVelocity.Y = MathF.Sqrt(jumpHeight * -3f * gravity);
    }

    public void Crouch()
    {
        crouching = !crouching;
        crouchTimer = 0f;
        lerpCrouch = true;
    }

    public void Sprint()
    {
        sprinting = !sprinting;
        speed = sprinting ? 8f : 5f;
    }
}
