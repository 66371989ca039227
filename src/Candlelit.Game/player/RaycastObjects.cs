using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A diagnostic ray that logs when it strikes something on its layers.</summary>
public class RaycastObjects : Behaviour
{
    public float maxDistance;
    public LayerMask interactableObj;
    private PhysicsWorld? physics;

    protected override void Start() => physics = Runtime.GetService<PhysicsWorld>();

    protected override void Update()
    {
        if (physics!.Raycast(Transform.Position, Transform.Forward, out _, maxDistance, interactableObj))
            Log.Info("Interactable");
    }
}
