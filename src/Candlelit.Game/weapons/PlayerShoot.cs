using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// The gun's input relay: a shot press calls every entry of the shoot list, a reload press every
/// entry of the reload list. Desktop: the left button while the pointer is captured, and
/// <see cref="reloadKey"/>. Gamepad: the right trigger and the north face button. Touch: the
/// on-screen FIRE and RELOAD buttons, shown while a gun listens.
/// </summary>
public class PlayerShoot : Behaviour
{
    [Setting] private string reloadKey = "r";
    public bool isMobileEnabled;

    private DeviceInput? devices;
    private InputSystem? input;
    private GunCallbacks? lists;
    private Action? shootCall, reloadCall;
    private Func<bool>? shootShown, reloadShown;
    private OnScreenButton? fireButton, reloadButton;
    private bool keyUsable;

    /// <summary>The runtime's shoot list (outlives scenes).</summary>
    public static CallbackList shootInput(Runtime rt) => GunCallbacks.Of(rt).shootInput;

    /// <summary>The runtime's reload list (outlives scenes).</summary>
    public static CallbackList reloadInput(Runtime rt) => GunCallbacks.Of(rt).reloadInput;

    protected override void Start()
    {
        devices = Runtime.GetService<DeviceInput>();
        input = Runtime.GetService<InputSystem>();
        lists = GunCallbacks.Of(Runtime);
        if (devices!.IsMobilePlatform) isMobileEnabled = true;
        keyUsable = Keyboard.IsKeyName(reloadKey);
        if (!keyUsable) Log.Error($"PlayerShoot on '{GameObject.Path}': reloadKey \"{reloadKey}\" is no key; the reload key is off.");
    }

    protected override void Update()
    {
        var pointer = devices!.Pointer;
        // The click that captures a free pointer never gets here (the input layer keeps it), and
        // with the pointer free a click belongs to the panel on screen.
        if (!isMobileEnabled && pointer.IsLocked && devices.GetMouseButtonDown(0)) Shoot();
        var pad = input!.Gamepad;
        if (!pointer.UiWantsPointer && pad.RightTrigger.PressedThisFrame) Shoot();

        bool reloadPressed = keyUsable && devices.GetKeyDown(reloadKey);
        if (!pointer.UiWantsPointer && pad.ButtonNorth.PressedThisFrame) reloadPressed = true;
        if (reloadPressed) Reload();
    }

    // The touch layout's FIRE and RELOAD buttons call the gun, and show while one listens.
    protected override void OnEnable()
    {
        var screen = Runtime.GetService<InputSystem>()?.OnScreen;
        if (screen == null) return;
        lists ??= GunCallbacks.Of(Runtime);
        var l = lists;
        fireButton = screen.FindButton("fire");
        reloadButton = screen.FindButton("reload");
        fireButton?.Bind(shootCall ??= Shoot, shootShown ??= () => l.shootInput.Count > 0);
        reloadButton?.Bind(reloadCall ??= Reload, reloadShown ??= () => l.reloadInput.Count > 0);
    }

    protected override void OnDisable()
    {
        if (shootCall != null) fireButton?.Unbind(shootCall);
        if (reloadCall != null) reloadButton?.Unbind(reloadCall);
        fireButton = reloadButton = null;
    }

    /// <summary>One shot press: every gun in the shoot list tries a shot. The touch FIRE button calls it.</summary>
    public void Shoot()
    {
        var list = lists ?? GunCallbacks.Of(Runtime);
        if (list.shootInput.Count > 0) list.shootInput.Invoke();
    }

    /// <summary>One reload press: every gun in the reload list starts a reload. The touch RELOAD button calls it.</summary>
    public void Reload()
    {
        var list = lists ?? GunCallbacks.Of(Runtime);
        if (list.reloadInput.Count > 0) list.reloadInput.Invoke();
    }
}
