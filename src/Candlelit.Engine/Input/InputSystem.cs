using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// The input stage of the frame. In <see cref="EarlyUpdate"/> it starts the devices' frame, lets
/// every feed write its events, applies the desktop conventions (Escape frees the pointer, a
/// click takes it back, locked pointer motion drags a finger on the right half; in touch mode the
/// mouse is a finger and the on-screen controls act as device controls), then updates every
/// enabled action map: performed events fire here, before any component updates.
/// Add it before every other system. Components reach the direct queries through
/// <c>Runtime.GetService&lt;DeviceInput&gt;()</c>.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Finger id of the mouse acting as a finger in touch mode.</summary>
    public const int MouseFingerId = 10;

    /// <summary>Seconds within which a key must go up for a tap.</summary>
    public const float DefaultTapTime = 0.2f;

    private readonly List<InputDevice> devices = new();
    internal readonly List<Keyboard> Keyboards = new();
    private readonly List<IDeviceFeed> feeds = new();
    private readonly List<InputActionMap> enabledMaps = new();
    private readonly List<InputActionAsset> assets = new();
    private InputActionMap[] mapBuffer = new InputActionMap[8];
    private bool appliedLocked;
    private bool appliedVisible = true;
    private bool pointerApplied;
    private bool touchMode;
    private bool mouseFingerDown;

    public InputSystem()
    {
        Keyboard = AddDevice(new Keyboard());
        Mouse = AddDevice(new Mouse());
        Gamepad = AddDevice(new Gamepad());
        Touchscreen = AddDevice(new Touchscreen());
        Events = new DeviceEvents(this);
        Direct = new DeviceInput(this);
    }

    /// <summary>Adds an input system as the runtime's first system and registers its direct queries as a service.</summary>
    public static InputSystem Install(Runtime runtime)
    {
        var existing = runtime.GetService<InputSystem>();
        if (existing != null) return existing;
        var s = runtime.AddSystem(new InputSystem());
        runtime.AddService(s.Direct);
        return s;
    }

    /// <summary>The runtime's input system, installed on first use when the host added none.</summary>
    public static InputSystem Of(Runtime runtime) => runtime.GetService<InputSystem>() ?? Install(runtime);

    public Keyboard Keyboard { get; }
    public Mouse Mouse { get; }
    public Gamepad Gamepad { get; }
    public Touchscreen Touchscreen { get; }

    /// <summary>Every device, the on-screen ones included.</summary>
    public IReadOnlyList<InputDevice> Devices => devices;

    /// <summary>Direct device queries (also registered as the <see cref="DeviceInput"/> service by <see cref="Install"/>).</summary>
    public DeviceInput Direct { get; }

    /// <summary>Where feeds (and tests) write device events.</summary>
    public DeviceEvents Events { get; }

    public PointerState Pointer { get; } = new();

    /// <summary>The desktop's locked-pointer look finger.</summary>
    public LookDragEmulator LookDrag { get; } = new();

    /// <summary>Look-stick speed: pixels of emulated drag per second at full deflection.</summary>
    public float LookStickPixelsPerSecond { get; set; } = 1350f;

    /// <summary>The player's invert vertical look: the mouse and the look stick turn the view the other way up (real fingers never).</summary>
    public bool InvertLookY { get; set; }

    /// <summary>Pixels of drag the gamepad's look stick produced this frame (zero unless the pointer is locked).</summary>
    public Vector2 LookStickMotion { get; private set; }

    /// <summary>Seconds within which a tap must be released (bindings may set their own).</summary>
    public float TapTime { get; set; } = DefaultTapTime;

    /// <summary>
    /// The kind of device the player used last: a press or stick motion on the gamepad, a key,
    /// click or mouse motion on the keyboard and mouse; always touch in touch mode.
    /// </summary>
    public InputDeviceKind DeviceInUse { get; private set; }

    /// <summary>The on-screen stick and buttons; present once touch mode was switched on.</summary>
    public OnScreenControls? OnScreen { get; private set; }

    /// <summary>
    /// Touch mode (--touch): the device reports itself as a phone, the pointer never locks, the
    /// mouse's left button and position act as a finger, and the on-screen controls are shown.
    /// </summary>
    public bool TouchMode
    {
        get => touchMode;
        set
        {
            bool changed = touchMode != value;
            touchMode = value;
            Direct.IsMobilePlatform = value;
            if (value && OnScreen == null) OnScreen = new OnScreenControls(this);
            // Leaving touch mode must not leave an on-screen button held.
            if (!value) OnScreen?.Update(Runtime?.Screen ?? new Screen(), hidden: true);
            if (changed) TouchModeChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when touch mode turns on or off; the game lays out its on-screen controls on it.</summary>
    public event Action<bool>? TouchModeChanged;

    /// <summary>Converts a device position (bottom-left origin) to UI coordinates (top-left origin, Y down).</summary>
    public Vector2 ToTopLeft(Vector2 p) => new(p.X, Runtime.Screen.Height - p.Y);

    public void AddFeed(IDeviceFeed feed)
    {
        if (!feeds.Contains(feed)) feeds.Add(feed);
        pointerApplied = false;
    }

    public void RemoveFeed(IDeviceFeed feed) => feeds.Remove(feed);

    /// <summary>Tells the feeds the pointer's state again next frame (the window freed it meanwhile, say while it lost the focus).</summary>
    public void ReapplyPointer() => pointerApplied = false;

    /// <summary>Adds a device; bindings of attached assets are resolved again to include it.</summary>
    public T AddDevice<T>(T device) where T : InputDevice
    {
        devices.Add(device);
        if (device is Keyboard k) Keyboards.Add(k);
        foreach (var a in assets) a.Resolve();
        return device;
    }

    // ---- the frame ----

    public override void EarlyUpdate()
    {
        var time = Runtime.Time;
        var screen = Runtime.Screen;
        for (int i = 0; i < devices.Count; i++) devices[i].BeginFrame();

        for (int i = 0; i < feeds.Count; i++) feeds[i].Sample(Events, time.FrameCount);

        UpdatePointer();
        UpdateDeviceInUse();

        LookStickMotion = Vector2.Zero;
        // A held game would never see the look finger lift: it stays down, still, until the game goes on.
        if (time.Held) { }
        else if (Pointer.IsLocked)
        {
            LookStickMotion = Gamepad.RightStick.ReadVector2() * (LookStickPixelsPerSecond * time.DeltaTime);
            var look = Mouse.Delta.Raw + LookStickMotion;
            if (InvertLookY) look.Y = -look.Y;
            LookDrag.Update(Touchscreen, look, time.DeltaTime, screen.Width, screen.Height);
        }
        else LookDrag.Lift(Touchscreen);

        if (touchMode)
        {
            UpdateMouseFinger();
            OnScreen!.Update(screen, Pointer.UiWantsPointer);
        }
        else if (mouseFingerDown)
        {
            Touchscreen.Apply(MouseFingerId, TouchPhase.Canceled, Mouse.Position.Raw);
            mouseFingerDown = false;
        }

        // A held game hears nothing: every key, button and stick goes to what holds it (the UI reads
        // the devices directly). The actions take up the devices again where they stand when it ends.
        if (time.Held) return;

        // Callbacks may enable or disable maps; run over a copy.
        int n = enabledMaps.Count;
        if (mapBuffer.Length < n) mapBuffer = new InputActionMap[n * 2];
        enabledMaps.CopyTo(mapBuffer);
        double now = time.Time;
        for (int i = 0; i < n; i++)
        {
            mapBuffer[i].Update(now, TapTime);
            mapBuffer[i] = null!;
        }
    }

    public override void Present()
    {
        if (touchMode && OnScreen != null && !Pointer.UiWantsPointer) OnScreen.Draw(Runtime.Overlay, Runtime.Screen, Runtime.Assets);
    }

    private void UpdateDeviceInUse()
    {
        if (touchMode) DeviceInUse = InputDeviceKind.Touch;
        else if (Gamepad.AnyButtonPressedThisFrame || Gamepad.LeftStick.ReadVector2() != Vector2.Zero || Gamepad.RightStick.ReadVector2() != Vector2.Zero)
            DeviceInUse = InputDeviceKind.Gamepad;
        else if (Keyboard.AnyButtonPressedThisFrame || Mouse.AnyButtonPressedThisFrame || Mouse.Delta.Raw != Vector2.Zero)
            DeviceInUse = InputDeviceKind.KeyboardMouse;
        else if (DeviceInUse == InputDeviceKind.Touch) DeviceInUse = InputDeviceKind.KeyboardMouse;
    }

    private void UpdatePointer()
    {
        if (Pointer.IsLocked && Keyboard["escape"].PressedThisFrame) Pointer.ReleasedByUser = true;
        Pointer.IsLocked = !touchMode && Pointer.LockMode == PointerLockMode.Locked && !Pointer.ReleasedByUser && !Pointer.UiWantsPointer;
        bool visible = Pointer.IsVisible;
        if (pointerApplied && appliedLocked == Pointer.IsLocked && appliedVisible == visible) return;
        appliedLocked = Pointer.IsLocked;
        appliedVisible = visible;
        pointerApplied = true;
        for (int i = 0; i < feeds.Count; i++) feeds[i].ApplyPointer(appliedLocked, visible);
    }

    /// <summary>A left click while the player has freed a pointer the game wants locked: relock, and keep the click.</summary>
    internal bool TryRelockOnClick()
    {
        if (touchMode || Pointer.LockMode != PointerLockMode.Locked || !Pointer.ReleasedByUser || Pointer.UiWantsPointer) return false;
        Pointer.ReleasedByUser = false;
        return true;
    }

    private void UpdateMouseFinger()
    {
        var b = Mouse.LeftButton;
        var p = Mouse.Position.Raw;
        if (!mouseFingerDown && (b.IsPressed || b.PressedThisFrame))
        {
            Touchscreen.Apply(MouseFingerId, TouchPhase.Began, p);
            mouseFingerDown = true;
        }
        if (!mouseFingerDown) return;
        if (!b.IsPressed)
        {
            Touchscreen.Apply(MouseFingerId, TouchPhase.Ended, p);
            mouseFingerDown = false;
        }
        else Touchscreen.Apply(MouseFingerId, TouchPhase.Moved, p);
    }

    // ---- bookkeeping for assets and maps ----

    internal void AssetAttached(InputActionAsset a)
    {
        if (!assets.Contains(a)) assets.Add(a);
        AssetSetup?.Invoke(a);
    }

    /// <summary>
    /// Called for every asset as it attaches: the desktop layer adds its own bindings and the
    /// player's rebound controls there, over the asset's text.
    /// </summary>
    public Action<InputActionAsset>? AssetSetup { get; set; }

    /// <summary>The assets attached now (each player's controls).</summary>
    public IReadOnlyList<InputActionAsset> Assets => assets;
    internal void AssetDetached(InputActionAsset a) => assets.Remove(a);
    internal void MapEnabled(InputActionMap m) { if (!enabledMaps.Contains(m)) enabledMaps.Add(m); }
    internal void MapDisabled(InputActionMap m) => enabledMaps.Remove(m);
}
