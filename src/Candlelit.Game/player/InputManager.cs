using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Owns the player's controls: keeps the on-foot map on while enabled, turns presses into motor commands and feeds movement every frame.</summary>
public class InputManager : Behaviour
{
    private Player_Input? playerInput;
    public OnFootActions onFoot;
    private PlayerMotor? motor;

    protected override void Awake()
    {
        playerInput = new Player_Input(Runtime);
        onFoot = playerInput.OnFoot;
        motor = GetComponent<PlayerMotor>();
        onFoot.Jump.Performed += _ => motor!.jump();
        onFoot.Crouch.Performed += _ => motor!.Crouch();
        onFoot.Sprint.Performed += _ => motor!.Sprint();
    }

    /// <summary>True once the controls are made (the component woke).</summary>
    public bool HasControls => playerInput != null;

    protected override void OnEnable()
    {
        onFoot.Enable();
        // The use key closes a story panel as Enter does, so a player never has to reach for the mouse.
        Runtime.GetService<UiSystem>()?.AddSubmitAction(onFoot.Interact);
    }

    protected override void OnDisable()
    {
        onFoot.Disable();
        Runtime.GetService<UiSystem>()?.RemoveSubmitAction(onFoot.Interact);
    }

    protected override void Update() => motor!.ProcessMove(onFoot.Movement.ReadValue<Vector2>());

    protected override void OnDestroy() => playerInput?.Dispose();
}
