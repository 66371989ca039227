/*
 * Turns a JSON description of the controls into an input asset and hands out its maps and actions
 * as typed properties, so that game code need not search for them by name. The constructor parses
 * the text and fills one field per map and action; the OnFoot and UI structs read those fields
 * back through the wrapper that made them. Callers subscribe to single actions, as InputManager
 * does, or pass one object to SetCallbacks, whose registration lives on the wrapper because the
 * views are copied values. The owner constructs the wrapper, enables a map while it is wanted, and
 * disposes the wrapper at the end.
 */
using System.Collections;
using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// Typed access to the player's input asset "Player_Input": the "OnFoot" map (the player's
/// controls in the world) and the "UI" map (menu navigation). Every map and action is looked up
/// by name once, here; a missing one fails construction. The maps start disabled.
/// </summary>
public partial class Player_Input : IInputActionCollection, IDisposable
{
    /// <summary>The input asset built from <see cref="AssetJson"/>.</summary>
    public InputActionAsset asset { get; }

    /// <summary>
    /// Builds the asset and binds it to the runtime's input system (installed first if the host
    /// added none). Call it once per owner; <see cref="Dispose"/> releases the asset.
    /// </summary>
    public Player_Input(Runtime runtime) : this(InputSystem.Of(runtime)) { }

    /// <summary>Builds the asset and binds it to the given input system's devices.</summary>
    public Player_Input(InputSystem input) : this(input, AssetJson) { }

    /// <summary>
    /// Both public constructors end here, the runtime one by way of the input system one. The text
    /// must hold both maps and all eighteen actions (eight on foot, ten for the UI), since each of
    /// them is looked up below and one missing name stops construction.
    /// </summary>
    internal Player_Input(InputSystem input, string json)
    {
        // This stands before the try because the catch block destroys the asset: if parsing itself
        // throws, nothing has been assigned yet and there is nothing to clean up. From the next
        // statement on, any failure has an asset to release.
        asset = InputActionAsset.FromJson(json, input);
        try
        {
            // OnFoot
            m_OnFoot = asset.FindActionMap("OnFoot", throwIfNotFound: true)!;
            // The search runs inside the OnFoot map, which is why the map is found first. The
            // string must match a "name" entry of that map in the JSON, so renaming an action
            // means changing both places together. The null-forgiving mark is sound because
            // throwIfNotFound turns a miss into an exception instead of a null.
            m_OnFoot_Movement = m_OnFoot.FindAction("Movement", throwIfNotFound: true)!;
            m_OnFoot_Jump = m_OnFoot.FindAction("Jump", throwIfNotFound: true)!;
            m_OnFoot_Look = m_OnFoot.FindAction("Look", throwIfNotFound: true)!;
            // Lookup goes by name, not by position, so the order of these statements need not
            // follow the order of the actions in the JSON.
            m_OnFoot_Crouch = m_OnFoot.FindAction("Crouch", throwIfNotFound: true)!;
            m_OnFoot_Sprint = m_OnFoot.FindAction("Sprint", throwIfNotFound: true)!;
            m_OnFoot_Pick = m_OnFoot.FindAction("Pick", throwIfNotFound: true)!;
            m_OnFoot_Interact = m_OnFoot.FindAction("Interact", throwIfNotFound: true)!;
            // Last action of the first map. A failure here leaves the UI fields unassigned, which
            // no caller can see, because the constructor throws and hands out no wrapper.
            m_OnFoot_Zoom = m_OnFoot.FindAction("Zoom", throwIfNotFound: true)!;
            // UI
            m_UI = asset.FindActionMap("UI", throwIfNotFound: true)!;
            // These ten searches run in the UI map only, so an action that sits under OnFoot in
            // the JSON would not be found here, even though it belongs to the same asset.
            m_UI_Navigate = m_UI.FindAction("Navigate", throwIfNotFound: true)!;
            m_UI_Submit = m_UI.FindAction("Submit", throwIfNotFound: true)!;
            m_UI_Cancel = m_UI.FindAction("Cancel", throwIfNotFound: true)!;
            m_UI_Point = m_UI.FindAction("Point", throwIfNotFound: true)!;
            // Click, MiddleClick and RightClick are three separate actions, each with its own
            // field, rather than one action that reports which button was used.
            m_UI_Click = m_UI.FindAction("Click", throwIfNotFound: true)!;
            m_UI_ScrollWheel = m_UI.FindAction("ScrollWheel", throwIfNotFound: true)!;
            m_UI_MiddleClick = m_UI.FindAction("MiddleClick", throwIfNotFound: true)!;
            m_UI_RightClick = m_UI.FindAction("RightClick", throwIfNotFound: true)!;
            m_UI_TrackedDevicePosition = m_UI.FindAction("TrackedDevicePosition", throwIfNotFound: true)!;
            // Once this lookup succeeds, every readonly map and action field is set and stays the
            // same for the life of the wrapper, so the views can return the fields without a null
            // check.
            m_UI_TrackedDeviceOrientation = m_UI.FindAction("TrackedDeviceOrientation", throwIfNotFound: true)!;
        }
        catch
        {
            // No partial wrapper: the asset goes with the failed construction.
            asset.Destroy();
            // A bare throw passes on the same exception with its stack trace, so the caller still
            // learns which lookup failed, after the asset has been destroyed.
            throw;
        }
    }

    /// <summary>Destroys the asset: its maps are disabled and leave the input system.</summary>
    public void Dispose() => asset.Destroy();

    /// <summary>
    /// Kept by the asset and not copied here, so a read gives the asset's present value, and a
    /// write goes to the asset that holds both maps rather than to one of them. Null is an accepted
    /// value of the type.
    /// </summary>
    public InputBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    /// <summary>
    /// Forwards to the asset in both directions, like the binding mask. The choice belongs to this
    /// wrapper's own asset; a second Player_Input builds a second asset with its own setting.
    /// </summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    /// <summary>
    /// Read from the asset on each call. The built-in text ends with an empty "controlSchemes"
    /// list, so the group names on the UI bindings, such as "Keyboard&amp;Mouse" or "Touch", have
    /// no scheme declared beside them.
    /// </summary>
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;

    /// <summary>
    /// Asks the asset, so an action of either map can match. An action taken from another
    /// Player_Input belongs to that wrapper's asset, although it has the same name and id.
    /// </summary>
    public bool Contains(InputAction action) => asset.Contains(action);

    /// <summary>
    /// Lets the wrapper stand in a foreach that yields the asset's actions. To work on the actions
    /// of one map only, start from the map that OnFoot.Get() or UI.Get() returns.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    /// <summary>
    /// The older non-generic interface needs its own method. It is written as an explicit
    /// implementation because it differs from the one above only in return type, and it calls that
    /// one, so both give the same sequence.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Works on the asset as a whole, not on one map. InputManager calls OnFoot.Enable() instead,
    /// which leaves the UI map as it was; use the view when only one set of controls should
    /// respond.
    /// </summary>
    public void Enable() => asset.Enable();

    /// <summary>
    /// The whole-asset counterpart of Enable. It releases nothing and keeps the registered callback
    /// objects, so the wrapper can be enabled again afterwards, unlike after Dispose.
    /// </summary>
    public void Disable() => asset.Disable();

    /// <summary>
    /// Taken from the asset, so it is not limited to one map. In the JSON a composite such as
    /// "WASD" is an entry of its own, followed by one entry for each of its parts, so one control
    /// scheme for walking accounts for five entries.
    /// </summary>
    public IEnumerable<InputBinding> bindings => asset.Bindings;

    /// <summary>
    /// Searches at run time by name or by the GUID in the JSON. A miss gives null by default,
    /// unlike the constructor's lookups, which ask for an exception. No action name occurs in both
    /// maps, so a bare name such as "Jump" points to one action. Prefer the typed properties where
    /// the action is known in advance.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>
    /// Gives two results: the returned index and, through the out parameter, the action, which may
    /// be null. Inside this method the parameter hides the property of the same name, so the search
    /// uses the caller's mask and leaves the asset's own setting alone.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    // OnFoot
    private readonly InputActionMap m_OnFoot;
    /// <summary>
    /// The object last given to OnFootActions.SetCallbacks, or null. It is kept here and not in the
    /// struct because each read of OnFoot makes a new struct; a field there would be lost with the
    /// copy, and the old handlers could no longer be found for removal. Dispose does not clear it.
    /// </summary>
    private IOnFootActions? m_OnFootActionsCallbackInterface;
    /// <summary>
    /// A Vector2 value with three sources: the W, S, A and D keys joined in one 2DVector composite,
    /// the four directions of the left stick joined in a second, and the left stick bound directly.
    /// </summary>
    private readonly InputAction m_OnFoot_Movement;
    /// <summary>
    /// Bound to the space bar and to the gamepad's south button. Like the other buttons of this
    /// map, it is declared with initialStateCheck false, while Movement and Look have it set to
    /// true.
    /// </summary>
    private readonly InputAction m_OnFoot_Jump;
    /// <summary>
    /// A Vector2 fed by mouse delta and by the right stick. The two differ in kind: a delta is the
    /// distance moved since the last report, while a stick gives a deflection that lasts as long as
    /// it is held, so one scale factor does not suit both alike.
    /// </summary>
    private readonly InputAction m_OnFoot_Look;
    /// <summary>
    /// Bound to the left Ctrl key and to the gamepad's east button. Nothing in the binding makes it
    /// a toggle; that comes from PlayerMotor.Crouch, which flips its own flag at each call.
    /// </summary>
    private readonly InputAction m_OnFoot_Crouch;
    /// <summary>
    /// Bound to the left Shift key and to pressing down the left stick, the same stick that steers
    /// Movement, so a gamepad player can start to sprint without letting go of the direction.
    /// </summary>
    private readonly InputAction m_OnFoot_Sprint;
    /// <summary>
    /// Bound to the E key with a "Tap" interaction and to the gamepad's west button with none. The
    /// interaction sits on the key's binding and not on the action, so the two controls need not
    /// trigger under the same conditions.
    /// </summary>
    private readonly InputAction m_OnFoot_Pick;
    /// <summary>
    /// Bound to the F key, with no interaction on the binding. It is separate from Pick so that one
    /// object can answer to both: Interactable offers one reaction for each.
    /// </summary>
    private readonly InputAction m_OnFoot_Interact;
    /// <summary>
    /// Bound to the right mouse button, which the UI map also binds to RightClick. If both maps are
    /// enabled at once, one press of that button concerns both actions.
    /// </summary>
    private readonly InputAction m_OnFoot_Zoom;

    /// <summary>A view of the "OnFoot" map; copies share the wrapper.</summary>
    public struct OnFootActions
    {
        /// <summary>
        /// The only state of the view, and a reference, so a copied struct still reaches the same
        /// actions and registration. In a default OnFootActions it is null and every member throws.
        /// InputManager.onFoot is such a field until Awake fills it, so Awake has to run before
        /// OnEnable uses it.
        /// </summary>
        private Player_Input m_Wrapper;

        /// <summary>
        /// Stores the reference and looks nothing up. The members read the wrapper's fields when
        /// they are called, so making a view costs next to nothing.
        /// </summary>
        public OnFootActions(Player_Input wrapper) { m_Wrapper = wrapper; }

        /// <summary>
        /// The @ only allows a keyword to be used as an identifier and is not part of the name;
        /// callers write onFoot.Movement. InputManager reads this action as a Vector2 every frame
        /// instead of subscribing, and PlayerMotor.ProcessMove takes X as sideways and Y as forward
        /// movement.
        /// </summary>
        public InputAction @Movement => m_Wrapper.m_OnFoot_Movement;
        /// <summary>
        /// InputManager subscribes to Performed and calls PlayerMotor.jump, which ignores the press
        /// unless the player is on the ground. With the motor's initial values, the upward speed is
        /// the square root of 3 * -3 * -9.8 = 88.2, about 9.39.
        /// </summary>
        public InputAction @Jump => m_Wrapper.m_OnFoot_Jump;
        /// <summary>
        /// Hands out the action itself; its value still has to be read from it, as a Vector2 to
        /// match the type declared in the JSON.
        /// </summary>
        public InputAction @Look => m_Wrapper.m_OnFoot_Look;
        /// <summary>
        /// Subscribe to one phase only when the handler toggles something, as InputManager does
        /// with Performed. PlayerMotor.Crouch flips a flag, so a handler on both Started and
        /// Performed would flip it twice in a press that raises both, and the player would end up
        /// as before.
        /// </summary>
        public InputAction @Crouch => m_Wrapper.m_OnFoot_Crouch;
        /// <summary>
        /// The handler behind this is a toggle too: the first Performed sets the motor's speed from
        /// 5 to 8 and the next one sets it back to 5, so the control need not be held down.
        /// </summary>
        public InputAction @Sprint => m_Wrapper.m_OnFoot_Sprint;
        /// <summary>
        /// PlayerInteract polls Triggered on this action while the ray rests on a usable object,
        /// and PlayerUI asks for its control label twice, for the "Take" hint and for the "Drop"
        /// hint. A changed binding therefore concerns both meanings.
        /// </summary>
        public InputAction @Pick => m_Wrapper.m_OnFoot_Pick;
        /// <summary>
        /// Polled by PlayerInteract just before Pick, in the same frame and on the same object.
        /// PlayerUI uses it for the label of the "Use" hint, such as "[F] Use".
        /// </summary>
        public InputAction @Interact => m_Wrapper.m_OnFoot_Interact;
        /// <summary>
        /// A button action like Jump, read or subscribed to in the same way; the JSON gives it no
        /// Vector2 value, only the state of a button.
        /// </summary>
        public InputAction @Zoom => m_Wrapper.m_OnFoot_Zoom;

        /// <summary>
        /// Returns the map object itself, not a copy, so whatever is done to it shows in every view
        /// of this wrapper. The members below go through here, which keeps the map field named in
        /// one place.
        /// </summary>
        public InputActionMap Get() => m_Wrapper.m_OnFoot;

        /// <summary>
        /// Switches on this map and leaves the UI map untouched. InputManager calls it from
        /// OnEnable, so the controls follow the component's own enabled state.
        /// </summary>
        public void Enable() => Get().Enable();

        /// <summary>
        /// Turns off this map but leaves the object given to SetCallbacks registered, so a later
        /// Enable needs no new registration. InputManager calls it from OnDisable.
        /// </summary>
        public void Disable() => Get().Disable();

        /// <summary>
        /// Asks the map each time and stores nothing, so the answer also reflects a change made
        /// through another copy of the view or directly on the map.
        /// </summary>
        public bool enabled => Get().Enabled;

        /// <summary>
        /// Lets a view be passed where an InputActionMap is expected, without an explicit Get().
        /// The conversion reads the wrapper, so a default view throws here as well.
        /// </summary>
        public static implicit operator InputActionMap(OnFootActions set) => set.Get();

        /// <summary>
        /// Registers one object for every phase of every action of the map, replacing the one
        /// registered before (null clears the registration).
        /// </summary>
        public void SetCallbacks(IOnFootActions? instance)
        {
            // Read from the wrapper, so the previous object is found even if it was registered
            // through a different copy of the view.
            var old = m_Wrapper.m_OnFootActionsCallbackInterface;
            // Null on the first call and after a clearing call; there is then nothing to
            // unsubscribe.
            if (old != null)
            {
                // Each -= builds a new delegate, yet it still removes the one added earlier,
                // because delegates are equal when they have the same target object and method.
                // This is why the old object itself must be remembered. The block has to mirror
                // the adding block below: a line missing here would leave the replaced object
                // receiving that phase.
                @Movement.Started -= old.OnMovement;
                @Movement.Performed -= old.OnMovement;
                @Movement.Canceled -= old.OnMovement;
                // Only the registered object's handlers are taken off. The lambda that
                // InputManager adds to Jump.Performed has another target and method, so it stays,
                // and both ways of listening can be used side by side.
                @Jump.Started -= old.OnJump;
                @Jump.Performed -= old.OnJump;
                @Jump.Canceled -= old.OnJump;
                @Look.Started -= old.OnLook;
                @Look.Performed -= old.OnLook;
                @Look.Canceled -= old.OnLook;
                // The same holds for the other toggled actions: a direct subscriber to Crouch or
                // Sprint keeps working while the registered object is replaced.
                @Crouch.Started -= old.OnCrouch;
                @Crouch.Performed -= old.OnCrouch;
                @Crouch.Canceled -= old.OnCrouch;
                @Sprint.Started -= old.OnSprint;
                @Sprint.Performed -= old.OnSprint;
                @Sprint.Canceled -= old.OnSprint;
                // Code that polls Triggered, as PlayerInteract does for Pick and Interact, is not
                // a subscriber and is not affected by this exchange.
                @Pick.Started -= old.OnPick;
                @Pick.Performed -= old.OnPick;
                @Pick.Canceled -= old.OnPick;
                @Interact.Started -= old.OnInteract;
                @Interact.Performed -= old.OnInteract;
                @Interact.Canceled -= old.OnInteract;
                // With these three lines, all 24 subscriptions of the old object (eight actions,
                // three phases each) have been removed.
                @Zoom.Started -= old.OnZoom;
                @Zoom.Performed -= old.OnZoom;
                @Zoom.Canceled -= old.OnZoom;
            }
            // Remembered after the removal and before the adding, so that the next call knows whom
            // to unsubscribe. Passing the same object again is harmless: its 24 handlers are
            // removed above and added back below, so it is not called twice for one phase.
            m_Wrapper.m_OnFootActionsCallbackInterface = instance;
            // For null, the method ends here with the old object removed and nothing put in its
            // place. The map's enabled state is not changed in either case, so registering does
            // not switch the controls on.
            if (instance != null)
            {
                // One method serves all three phases, so it can run several times in the course of
                // one input. It has only its context argument to tell the calls apart, and a
                // handler that ignores the phase reacts to each of them.
                @Movement.Started += instance.OnMovement;
                @Movement.Performed += instance.OnMovement;
                @Movement.Canceled += instance.OnMovement;
                // For a button this means that the handler also hears Started and Canceled. Code
                // that should act once per press has to pick one phase itself, which a direct
                // subscription to Performed does from the start.
                @Jump.Started += instance.OnJump;
                @Jump.Performed += instance.OnJump;
                @Jump.Canceled += instance.OnJump;
                @Look.Started += instance.OnLook;
                @Look.Performed += instance.OnLook;
                @Look.Canceled += instance.OnLook;
                @Crouch.Started += instance.OnCrouch;
                @Crouch.Performed += instance.OnCrouch;
                @Crouch.Canceled += instance.OnCrouch;
                // A registered object that toggles something here, in the way PlayerMotor.Sprint
                // does, must filter by phase; otherwise two calls in one press would cancel each
                // other out.
                @Sprint.Started += instance.OnSprint;
                @Sprint.Performed += instance.OnSprint;
                @Sprint.Canceled += instance.OnSprint;
                @Pick.Started += instance.OnPick;
                @Pick.Performed += instance.OnPick;
                @Pick.Canceled += instance.OnPick;
                @Interact.Started += instance.OnInteract;
                @Interact.Performed += instance.OnInteract;
                @Interact.Canceled += instance.OnInteract;
                // A new action in this map needs its three lines here and three in the removing
                // block, besides its JSON entry, field, lookup, property and interface method. The
                // compiler does not notice if one of these event lines is forgotten.
                @Zoom.Started += instance.OnZoom;
                @Zoom.Performed += instance.OnZoom;
                @Zoom.Canceled += instance.OnZoom;
            }
        }
    }

    /// <summary>
    /// Makes a new view at each read. Calling SetCallbacks or Enable on this temporary value still
    /// has a lasting effect, because both act on the wrapper and its map and not on the struct.
    /// </summary>
    public OnFootActions @OnFoot => new OnFootActions(this);

    // UI
    private readonly InputActionMap m_UI;
    /// <summary>
    /// The UI map's own registration, independent of the on-foot one: one object may be registered
    /// for both maps if it implements both interfaces, and replacing it in one map leaves it in the
    /// other.
    /// </summary>
    private IUIActions? m_UIActionsCallbackInterface;
    /// <summary>
    /// A Vector2 built from many sources: a gamepad composite in which both sticks supply each
    /// direction, the d-pad bound directly, a joystick composite, and a keyboard composite in which
    /// W, S, A, D and the arrow keys work side by side.
    /// </summary>
    private readonly InputAction m_UI_Navigate;
    private readonly InputAction m_UI_Submit;
    private readonly InputAction m_UI_Cancel;
    /// <summary>
    /// A Vector2 position from the mouse, the pen or any touch of the touchscreen. It is declared
    /// with initialStateCheck true, as is Click; the other eight actions of this map have it set to
    /// false.
    /// </summary>
    private readonly InputAction m_UI_Point;
    /// <summary>
    /// Four sources count as the main click: the left mouse button, the pen tip, a touch press and
    /// the trigger of an XR controller. They match the devices behind Point, except that the XR
    /// controller has no binding there.
    /// </summary>
    private readonly InputAction m_UI_Click;
    /// <summary>
    /// Reads the mouse's scroll control as a Vector2, so there is a horizontal part as well as the
    /// usual vertical one.
    /// </summary>
    private readonly InputAction m_UI_ScrollWheel;
    /// <summary>
    /// Bound to the middle mouse button alone; pen, touch and XR have no binding for it.
    /// </summary>
    private readonly InputAction m_UI_MiddleClick;
    /// <summary>
    /// Bound to the right mouse button, the control that Zoom uses in the OnFoot map. Which of the
    /// two actions responds depends on which map is enabled.
    /// </summary>
    private readonly InputAction m_UI_RightClick;
    /// <summary>
    /// A Vector3 from the XR controller's devicePosition. With no such controller connected, this
    /// binding has no source, and the pointer actions above carry on without it.
    /// </summary>
    private readonly InputAction m_UI_TrackedDevicePosition;
    /// <summary>
    /// The rotation that belongs to the tracked position, declared as a Quaternion and not as Euler
    /// angles. Position and rotation are separate actions, so each raises its own callbacks.
    /// </summary>
    private readonly InputAction m_UI_TrackedDeviceOrientation;

    /// <summary>A view of the "UI" map; copies share the wrapper.</summary>
    public struct UIActions
    {
        /// <summary>
        /// As in the on-foot view, this is null in a default UIActions, so take the view from the
        /// UI property of a constructed wrapper.
        /// </summary>
        private Player_Input m_Wrapper;

        /// <summary>
        /// Public, so a view can also be made directly from a wrapper; the result is equivalent to
        /// reading the UI property.
        /// </summary>
        public UIActions(Player_Input wrapper) { m_Wrapper = wrapper; }

        /// <summary>
        /// Returns the stored action and not its current value. Its declared type in the JSON is
        /// PassThrough, shared by all actions of this map except Submit and Cancel.
        /// </summary>
        public InputAction @Navigate => m_Wrapper.m_UI_Navigate;
        /// <summary>
        /// Submit and Cancel are the two actions of this map declared as type Button; the click
        /// actions expect a button control too, but are of type PassThrough.
        /// </summary>
        public InputAction @Submit => m_Wrapper.m_UI_Submit;
        public InputAction @Cancel => m_Wrapper.m_UI_Cancel;
        /// <summary>
        /// Point reports where and Click reports the press. They are separate actions, so code that
        /// needs the position of a click has to read this one when Click is raised.
        /// </summary>
        public InputAction @Point => m_Wrapper.m_UI_Point;
        public InputAction @Click => m_Wrapper.m_UI_Click;
        public InputAction @ScrollWheel => m_Wrapper.m_UI_ScrollWheel;
        public InputAction @MiddleClick => m_Wrapper.m_UI_MiddleClick;
        public InputAction @RightClick => m_Wrapper.m_UI_RightClick;
        /// <summary>
        /// Read this as a Vector3 and the next one as a Quaternion; the value type asked for has to
        /// fit the expectedControlType in the JSON.
        /// </summary>
        public InputAction @TrackedDevicePosition => m_Wrapper.m_UI_TrackedDevicePosition;
        public InputAction @TrackedDeviceOrientation => m_Wrapper.m_UI_TrackedDeviceOrientation;

        /// <summary>
        /// The route to anything the view does not offer itself, such as handing the map to code
        /// that knows nothing of Player_Input. The map stays the property of the asset and goes
        /// when the wrapper is disposed.
        /// </summary>
        public InputActionMap Get() => m_Wrapper.m_UI;

        /// <summary>
        /// Enables the menu controls without turning off the on-foot ones. The W, S, A and D keys
        /// are bound in both maps, so a caller that wants them for menus only must also disable
        /// OnFoot.
        /// </summary>
        public void Enable() => Get().Enable();

        /// <summary>
        /// Leaves the on-foot map as it is; closing a menu therefore does not by itself give the
        /// walking controls back if they were disabled.
        /// </summary>
        public void Disable() => Get().Disable();

        /// <summary>
        /// Tells about this map only, so it can be false while OnFoot.enabled is true, which is the
        /// state InputManager brings about when it enables just its own map.
        /// </summary>
        public bool enabled => Get().Enabled;

        /// <summary>
        /// Same shortcut as for the on-foot view. The result is a plain InputActionMap, so the
        /// typed properties and SetCallbacks are no longer at hand on it.
        /// </summary>
        public static implicit operator InputActionMap(UIActions set) => set.Get();

        /// <summary>
        /// Registers one object for every phase of every action of the map, replacing the one
        /// registered before (null clears the registration).
        /// </summary>
        public void SetCallbacks(IUIActions? instance)
        {
            // Fetched into a local before the field is overwritten further down; afterwards the
            // wrapper no longer knows the old object.
            var old = m_Wrapper.m_UIActionsCallbackInterface;
            if (old != null)
            {
                // Works by the same delegate equality as in the on-foot view, which requires that
                // the object used for removal is the very one used for adding, not merely an equal
                // one.
                @Navigate.Started -= old.OnNavigate;
                @Navigate.Performed -= old.OnNavigate;
                @Navigate.Canceled -= old.OnNavigate;
                @Submit.Started -= old.OnSubmit;
                @Submit.Performed -= old.OnSubmit;
                @Submit.Canceled -= old.OnSubmit;
                // Two meanings meet here: the action named Cancel, and its Canceled event, which
                // is one of the three phases. Both the action's Performed and its Canceled lead to
                // OnCancel.
                @Cancel.Started -= old.OnCancel;
                @Cancel.Performed -= old.OnCancel;
                @Cancel.Canceled -= old.OnCancel;
                @Point.Started -= old.OnPoint;
                @Point.Performed -= old.OnPoint;
                @Point.Canceled -= old.OnPoint;
                // The three click actions are unhooked one by one, as each has a handler of its
                // own.
                @Click.Started -= old.OnClick;
                @Click.Performed -= old.OnClick;
                @Click.Canceled -= old.OnClick;
                @ScrollWheel.Started -= old.OnScrollWheel;
                @ScrollWheel.Performed -= old.OnScrollWheel;
                @ScrollWheel.Canceled -= old.OnScrollWheel;
                @MiddleClick.Started -= old.OnMiddleClick;
                @MiddleClick.Performed -= old.OnMiddleClick;
                @MiddleClick.Canceled -= old.OnMiddleClick;
                @RightClick.Started -= old.OnRightClick;
                @RightClick.Performed -= old.OnRightClick;
                @RightClick.Canceled -= old.OnRightClick;
                @TrackedDevicePosition.Started -= old.OnTrackedDevicePosition;
                @TrackedDevicePosition.Performed -= old.OnTrackedDevicePosition;
                @TrackedDevicePosition.Canceled -= old.OnTrackedDevicePosition;
                // These last three bring the number of removed subscriptions to 30, for ten
                // actions with three phases each.
                @TrackedDeviceOrientation.Started -= old.OnTrackedDeviceOrientation;
                @TrackedDeviceOrientation.Performed -= old.OnTrackedDeviceOrientation;
                @TrackedDeviceOrientation.Canceled -= old.OnTrackedDeviceOrientation;
            }
            // Assigned whether or not the new object is null; a null therefore also wipes the
            // memory of the old one, and a second clearing call finds nothing to do.
            m_Wrapper.m_UIActionsCallbackInterface = instance;
            if (instance != null)
            {
                // Subscribing works while the map is disabled too, since it only adds to the
                // actions' events; neither order of SetCallbacks and Enable is enforced here.
                @Navigate.Started += instance.OnNavigate;
                @Navigate.Performed += instance.OnNavigate;
                @Navigate.Canceled += instance.OnNavigate;
                @Submit.Started += instance.OnSubmit;
                @Submit.Performed += instance.OnSubmit;
                @Submit.Canceled += instance.OnSubmit;
                @Cancel.Started += instance.OnCancel;
                @Cancel.Performed += instance.OnCancel;
                @Cancel.Canceled += instance.OnCancel;
                // OnPoint is attached to all phases like the buttons, although a position changes
                // far more often than a button, so its handler should expect frequent calls and
                // stay cheap.
                @Point.Started += instance.OnPoint;
                @Point.Performed += instance.OnPoint;
                @Point.Canceled += instance.OnPoint;
                @Click.Started += instance.OnClick;
                @Click.Performed += instance.OnClick;
                @Click.Canceled += instance.OnClick;
                @ScrollWheel.Started += instance.OnScrollWheel;
                @ScrollWheel.Performed += instance.OnScrollWheel;
                @ScrollWheel.Canceled += instance.OnScrollWheel;
                @MiddleClick.Started += instance.OnMiddleClick;
                @MiddleClick.Performed += instance.OnMiddleClick;
                @MiddleClick.Canceled += instance.OnMiddleClick;
                @RightClick.Started += instance.OnRightClick;
                @RightClick.Performed += instance.OnRightClick;
                @RightClick.Canceled += instance.OnRightClick;
                @TrackedDevicePosition.Started += instance.OnTrackedDevicePosition;
                @TrackedDevicePosition.Performed += instance.OnTrackedDevicePosition;
                @TrackedDevicePosition.Canceled += instance.OnTrackedDevicePosition;
                // An object that does not care about tracked devices is hooked up all the same; it
                // must implement the method, but may leave it empty.
                @TrackedDeviceOrientation.Started += instance.OnTrackedDeviceOrientation;
                @TrackedDeviceOrientation.Performed += instance.OnTrackedDeviceOrientation;
                @TrackedDeviceOrientation.Canceled += instance.OnTrackedDeviceOrientation;
            }
        }
    }

    /// <summary>
    /// Counterpart of OnFoot, with the same low cost and the same sharing: two reads give two
    /// structs that act on one map and one registration.
    /// </summary>
    public UIActions @UI => new UIActions(this);

    /// <summary>
    /// To be implemented by an object passed to OnFootActions.SetCallbacks, which connects each
    /// method to Started, Performed and Canceled of the action it is named after. It is nested in
    /// Player_Input, but a global alias lets game code write IOnFootActions alone. A method added
    /// here forces every implementer to change.
    /// </summary>
    public interface IOnFootActions
    {
        /// <summary>
        /// The context carries a Vector2. Since Canceled arrives here too, a handler that stores
        /// the direction can also learn that the input has ended and reset it.
        /// </summary>
        void OnMovement(InputAction.CallbackContext context);
        /// <summary>
        /// Runs for each phase of the jump button and not just once per press; whether the player
        /// can jump at all is for the receiver to decide, as PlayerMotor.jump does.
        /// </summary>
        void OnJump(InputAction.CallbackContext context);
        /// <summary>
        /// The value may come from the mouse or from the right stick, whose Vector2 values have
        /// different scales and meanings.
        /// </summary>
        void OnLook(InputAction.CallbackContext context);
        void OnCrouch(InputAction.CallbackContext context);
        void OnSprint(InputAction.CallbackContext context);
        /// <summary>
        /// On the keyboard this follows the Tap interaction of the E key, whereas the gamepad's
        /// button has none, so do not assume the same timing of phases for both.
        /// </summary>
        void OnPick(InputAction.CallbackContext context);
        void OnInteract(InputAction.CallbackContext context);
        void OnZoom(InputAction.CallbackContext context);
    }

    /// <summary>
    /// The menu counterpart, used by UIActions.SetCallbacks. All ten methods have to be present
    /// even if only a few matter, because each is attached without a check; a listener for one
    /// action is better served by subscribing to that action.
    /// </summary>
    public interface IUIActions
    {
        /// <summary>
        /// Receives a direction as a Vector2, whichever stick, pad or keys produced it; the handler
        /// need not know the device.
        /// </summary>
        void OnNavigate(InputAction.CallbackContext context);
        void OnSubmit(InputAction.CallbackContext context);
        void OnCancel(InputAction.CallbackContext context);
        /// <summary>
        /// Receives a position as a Vector2, not the distance moved, in contrast to OnLook with the
        /// mouse.
        /// </summary>
        void OnPoint(InputAction.CallbackContext context);
        /// <summary>
        /// Called for press and release alike through the phases. The context belongs to the Click
        /// action, so it does not bring the Point position with it.
        /// </summary>
        void OnClick(InputAction.CallbackContext context);
        void OnScrollWheel(InputAction.CallbackContext context);
        void OnMiddleClick(InputAction.CallbackContext context);
        void OnRightClick(InputAction.CallbackContext context);
        /// <summary>
        /// Expects a Vector3, while its neighbour below expects a Quaternion; reading either as the
        /// other's type does not fit the declared control.
        /// </summary>
        void OnTrackedDevicePosition(InputAction.CallbackContext context);
        void OnTrackedDeviceOrientation(InputAction.CallbackContext context);
    }

    /// <summary>The asset's text: two maps, their actions and bindings, every id a distinct GUID.</summary>
    internal const string AssetJson = """
        {
            "name": "Player_Input",
            "maps": [
                {
                    "name": "OnFoot",
                    "id": "2d1a28d8-fb58-4555-95b6-bc255b9ca05d",
                    "actions": [
                        {
                            "name": "Movement",
                            "type": "Value",
                            "id": "6283ea7e-31f0-450d-8b42-ee85ed9dcf72",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Jump",
                            "type": "Button",
                            "id": "5fbc30d2-165c-4af9-9870-5a1e3832cbbf",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Look",
                            "type": "Value",
                            "id": "f4a79cd0-e507-40f3-b20b-3d777c4e7460",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Crouch",
                            "type": "Button",
                            "id": "a6480d30-f3ab-4aab-9199-e18c2cff2619",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Sprint",
                            "type": "Button",
                            "id": "105996ab-92a6-4b58-a4f5-e25a3f96023a",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Pick",
                            "type": "Button",
                            "id": "f1e9e7aa-1dd6-4e51-b973-adbb0dd39052",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Interact",
                            "type": "Button",
                            "id": "a67e74e5-341c-4152-9d02-e9319f3f0597",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Zoom",
                            "type": "Button",
                            "id": "426f2b9b-9377-4a3e-a0a4-76113c0f5303",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "WASD",
                            "id": "80088bd7-fb66-4617-bfc4-3391cb3bf148",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "8b4a23f5-0cd9-4638-bf78-c441db4eee81",
                            "path": "<Keyboard>/w",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "462a3b31-9907-4ef5-825d-864bfc30c7d2",
                            "path": "<Keyboard>/s",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "21a361bd-bd09-401e-a9de-eaf367238de6",
                            "path": "<Keyboard>/a",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "3e2bcbdb-48c4-437d-b91b-179a8068793e",
                            "path": "<Keyboard>/d",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "LeftStick",
                            "id": "5861906c-906c-4d1d-8e33-e10ec6abbf76",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "17a04502-4c53-4e86-a0b3-41207c6cd15b",
                            "path": "<Gamepad>/leftStick/up",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "1fb51ac8-4bf6-468b-9fca-2c2717a3c406",
                            "path": "<Gamepad>/leftStick/down",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "f246e1a5-3c27-43e2-9809-380a037995f4",
                            "path": "<Gamepad>/leftStick/left",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "d3c12b02-b67f-431f-9d0e-faa65b4490a6",
                            "path": "<Gamepad>/leftStick/right",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "f85daad7-c1eb-41bc-b616-3e983bd23986",
                            "path": "<Gamepad>/leftStick",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Movement",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "d348506a-6a46-4133-8d06-251813ebff1f",
                            "path": "<Keyboard>/space",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Jump",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "21a8cb80-25c6-428f-8cc8-fd9ac722d858",
                            "path": "<Gamepad>/buttonSouth",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Jump",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "df6cbf0f-3add-4a32-b4b0-7cc51b4ffb28",
                            "path": "<Mouse>/delta",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Look",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "bedec090-3455-473e-b92f-610ad7090ffa",
                            "path": "<Gamepad>/rightStick",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Look",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6e1a5cfc-7c50-4e22-935c-e7875426b4f8",
                            "path": "<Keyboard>/leftCtrl",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Crouch",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c220ed04-bcb5-4f52-b583-c5d79b21ccbc",
                            "path": "<Gamepad>/buttonEast",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Crouch",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "cfc73b0d-f208-4179-b3df-a19dd7776be6",
                            "path": "<Keyboard>/leftShift",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Sprint",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "4ee2cfdb-31f2-4e55-bbce-7149690008a1",
                            "path": "<Gamepad>/leftStickPress",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Sprint",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c2ececab-2dae-429b-9d93-8023be4008b1",
                            "path": "<Keyboard>/e",
                            "interactions": "Tap",
                            "processors": "",
                            "groups": "",
                            "action": "Pick",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c58c2b6b-6d9a-46f0-92d0-4b73a7f0713e",
                            "path": "<Gamepad>/buttonWest",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Pick",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "14b75ab8-68a2-41af-9ed4-d6e0e901dde3",
                            "path": "<Keyboard>/f",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Interact",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "937ab00d-3490-4c60-b6d1-2529a5136bba",
                            "path": "<Mouse>/rightButton",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Zoom",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                },
                {
                    "name": "UI",
                    "id": "380d35cf-67a4-4745-8f4a-f957ad293449",
                    "actions": [
                        {
                            "name": "Navigate",
                            "type": "PassThrough",
                            "id": "2a6575a2-f5d1-4a30-9a59-917a16666d74",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Submit",
                            "type": "Button",
                            "id": "3739ffab-8dde-4753-8167-1ab5408951f1",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Cancel",
                            "type": "Button",
                            "id": "aa647f34-f6f9-4056-8bcc-2d8b90684a99",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Point",
                            "type": "PassThrough",
                            "id": "956a6aac-1f3e-4fc6-b830-f754bd64bc7f",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Click",
                            "type": "PassThrough",
                            "id": "2d265fa8-7027-44a1-a25b-83f6e1756f94",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "ScrollWheel",
                            "type": "PassThrough",
                            "id": "0c08e9b5-4a26-487e-9ebb-ff9158c90eda",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "MiddleClick",
                            "type": "PassThrough",
                            "id": "62f442cb-c836-4002-bdd1-9ae2b0538607",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "RightClick",
                            "type": "PassThrough",
                            "id": "41aab778-ae8d-49c1-9975-36dfee2e2e02",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "TrackedDevicePosition",
                            "type": "PassThrough",
                            "id": "19897f6d-549c-4d44-a554-1ade1b4e6221",
                            "expectedControlType": "Vector3",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "TrackedDeviceOrientation",
                            "type": "PassThrough",
                            "id": "c94fe3b4-9937-47b1-954d-9b7751bd1d02",
                            "expectedControlType": "Quaternion",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "Gamepad",
                            "id": "fb446c6b-6ad9-43a3-b344-339f6d0b9bc5",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "362e11c6-d3f2-48e0-b582-5938c1e5740e",
                            "path": "<Gamepad>/leftStick/up",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "up",
                            "id": "4457117f-de5a-4473-b52e-2c93375b04fb",
                            "path": "<Gamepad>/rightStick/up",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "bc83c9f6-2ffa-4ec7-bc07-d64c83e09643",
                            "path": "<Gamepad>/leftStick/down",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "22251608-4c82-4c99-8b52-4b09e1355b40",
                            "path": "<Gamepad>/rightStick/down",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "63c59948-cb45-44af-931f-0795306a7fa0",
                            "path": "<Gamepad>/leftStick/left",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "bf9be7ab-1840-4d0e-b7fe-7c51845aeb8c",
                            "path": "<Gamepad>/rightStick/left",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "e34875e9-3e05-499d-83f7-ee9be3115295",
                            "path": "<Gamepad>/leftStick/right",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "9a3ed111-bd29-4eb9-b140-42e2403bccf9",
                            "path": "<Gamepad>/rightStick/right",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "913c48a7-aee7-4812-853b-bcc30568b40c",
                            "path": "<Gamepad>/dpad",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Gamepad",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "Joystick",
                            "id": "f77e56ec-8782-4942-a468-55ac12298200",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "867fa890-2994-4038-b8b7-21a65d5e58e6",
                            "path": "<Joystick>/stick/up",
                            "interactions": "",
                            "processors": "",
                            "groups": "Joystick",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "b413d698-6dae-4bf9-95e7-23eafaef2d71",
                            "path": "<Joystick>/stick/down",
                            "interactions": "",
                            "processors": "",
                            "groups": "Joystick",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "beb78e89-0096-4c2c-952a-0cda3b375e64",
                            "path": "<Joystick>/stick/left",
                            "interactions": "",
                            "processors": "",
                            "groups": "Joystick",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "f238a409-27e5-45b0-8169-75446af68b70",
                            "path": "<Joystick>/stick/right",
                            "interactions": "",
                            "processors": "",
                            "groups": "Joystick",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "Keyboard",
                            "id": "7d0de2ec-14f7-4b56-8b52-8089e41e5db4",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "e24274d4-1c8c-4e3e-85fe-f29642049eb8",
                            "path": "<Keyboard>/w",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "up",
                            "id": "dd19f7c9-8549-4ecd-94a9-891ad757a373",
                            "path": "<Keyboard>/upArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "ad336120-01f8-4f4c-8c89-4394e17b8b35",
                            "path": "<Keyboard>/s",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "fc014759-73dd-4d10-9cee-531115e1c6a0",
                            "path": "<Keyboard>/downArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "21d1bed7-2b0b-4963-9c1d-9372a88d7163",
                            "path": "<Keyboard>/a",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "158f1f91-f8bd-481c-9058-92d55ba71873",
                            "path": "<Keyboard>/leftArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "0c5b4cfd-f038-489c-8d5e-afa2155d3bc5",
                            "path": "<Keyboard>/d",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "d07520a9-02c6-493f-9c4b-0faad7f422a4",
                            "path": "<Keyboard>/rightArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "9e517960-8a15-4309-93a1-31a2608618f3",
                            "path": "*/{Submit}",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR",
                            "action": "Submit",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "a263757a-a115-4399-9561-a29aea70d6a5",
                            "path": "*/{Cancel}",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR",
                            "action": "Cancel",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "533359fb-8a97-4c77-8db5-0ce7d10c2a0b",
                            "path": "<Mouse>/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Point",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "f21f97ec-49a4-4dd8-813e-9ab8ef7d698c",
                            "path": "<Pen>/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "Keyboard&Mouse",
                            "action": "Point",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "03add57a-e238-4a46-bac1-2eb772d32a3f",
                            "path": "<Touchscreen>/touch*/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "Touch",
                            "action": "Point",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c1a98e71-eb50-4fe3-ab34-14b019a21b02",
                            "path": "<Mouse>/leftButton",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Keyboard&Mouse",
                            "action": "Click",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "2ef68a04-74bd-47ae-9abd-5083273a20c6",
                            "path": "<Pen>/tip",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Keyboard&Mouse",
                            "action": "Click",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "f846024b-a68a-46ad-b3b3-aff1948e15c0",
                            "path": "<Touchscreen>/touch*/press",
                            "interactions": "",
                            "processors": "",
                            "groups": "Touch",
                            "action": "Click",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6f17a052-e7ec-4a9c-a6ed-a26392db888a",
                            "path": "<XRController>/trigger",
                            "interactions": "",
                            "processors": "",
                            "groups": "XR",
                            "action": "Click",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "bbe6a793-b1f8-41db-b373-3f63080260c9",
                            "path": "<Mouse>/scroll",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Keyboard&Mouse",
                            "action": "ScrollWheel",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "fdb74498-461d-4e29-aa99-b6de69a35b6d",
                            "path": "<Mouse>/middleButton",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Keyboard&Mouse",
                            "action": "MiddleClick",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "d57334c0-28a7-4c6f-a415-7d2b9dde459d",
                            "path": "<Mouse>/rightButton",
                            "interactions": "",
                            "processors": "",
                            "groups": ";Keyboard&Mouse",
                            "action": "RightClick",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6e38b5f5-e8e1-4341-a800-c5225a938c08",
                            "path": "<XRController>/devicePosition",
                            "interactions": "",
                            "processors": "",
                            "groups": "XR",
                            "action": "TrackedDevicePosition",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "dcbdc260-606e-405a-bacd-fb508d23f068",
                            "path": "<XRController>/deviceRotation",
                            "interactions": "",
                            "processors": "",
                            "groups": "XR",
                            "action": "TrackedDeviceOrientation",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;
}
