using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Casts a short ray from the camera every frame, shows the prompt of a usable object and hands it the use presses.</summary>
public class PlayerInteract : Behaviour
{
    private Camera? cam;
    [Setting] private float distance = 3f;
    [Setting] private LayerMask mask;
    private PlayerUI? playerUI;
    private InputManager? inputManager;
    public SceneObject? interactableObj;
    private PhysicsWorld? physics;

    protected override void Start()
    {
        cam = GetComponent<PlayerLook>()!.cam;
        playerUI = GetComponent<PlayerUI>();
        inputManager = GetComponent<InputManager>();
        physics = Runtime.GetService<PhysicsWorld>();
    }

    protected override void Update()
    {
        playerUI!.UpdateText(string.Empty);
        playerUI.ShowTarget(null);
        var eye = cam!.Transform;
        if (!physics!.Raycast(eye.Position, eye.Forward, out var hit, distance, mask))
        {
            interactableObj = null;
            return;
        }
        interactableObj = hit.GameObject;
        // The usable component must sit on the struck collider's own object, not on its body's.
        var interactable = hit.Collider.GameObject.GetComponent<Interactable>();
        if (interactable == null) return;
        playerUI.UpdateText(interactable.promptMessage);
        playerUI.ShowTarget(interactable);
        var onFoot = inputManager!.onFoot;
        if (onFoot.Interact.Triggered) interactable.BaseInteract();
        if (onFoot.Pick.Triggered) interactable.BasePickUp();
    }
}
