using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>Captures and hides the pointer when a gameplay scene starts.</summary>
public class GameManager : Behaviour
{
    protected override void Start()
    {
        var pointer = Runtime.GetService<DeviceInput>()!.Pointer;
        pointer.LockMode = PointerLockMode.Locked;
        pointer.Visible = false;
    }
}
