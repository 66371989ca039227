using System.Diagnostics;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Menus;

/// <summary>Records the web pages the game asks the desktop to open.</summary>
internal sealed class RecordingLauncher : IProcessLauncher
{
    public readonly List<string> Opened = new();
    public void Start(ProcessStartInfo info) => Opened.Add(info.ArgumentList.Count > 0 ? info.ArgumentList[^1] : info.Arguments);
}

/// <summary>
/// The booted game with its real scenes, stored settings in memory, sound recorded and web pages
/// recorded. Input goes through the real devices: the test queues events for the next frame.
/// </summary>
internal sealed class MenuFixture : IDeviceFeed
{
    public const float Dt = 1f / 60f;
    private readonly List<Action<DeviceEvents>> pending = new();

    public MenuFixture(Action<StoredSettings>? stored = null, bool touch = false, int? quality = null)
    {
        Runtime = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => Audio, Touch = touch, Quality = quality });
        stored?.Invoke(Runtime.Settings);
        Runtime.RequireService<InputSystem>().AddFeed(this);
        Runtime.AddService(new WebOpener(Runtime.Log, Web));
    }

    public Runtime Runtime { get; }
    public RecordingOutput Audio { get; } = new();
    public RecordingLauncher Web { get; } = new();
    public Scene Scene => Runtime.ActiveScene;
    public Quality Quality => Runtime.RequireService<Quality>();
    public UiSystem Ui => Runtime.RequireService<UiSystem>();
    public PointerState Pointer => Runtime.RequireService<InputSystem>().Pointer;

    /// <summary>Opens a scene of the build as launch does and runs its first frame.</summary>
    public MenuFixture Open(int buildIndex)
    {
        Assert.True(Runtime.Scenes.LoadNow(buildIndex));
        Frame();
        return this;
    }

    /// <summary>A floor, the game manager that captures the pointer, and the player prefab with its HUD.</summary>
    public SceneObject WithPlayer(float sensitivity = 9f)
    {
        Runtime.Scenes.CreateScene("test");
        var floor = Runtime.CreateObject("Floor");
        floor.Layer = Runtime.Layers.NameToLayer("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        Runtime.CreateObject("Game Manager").AddComponent<GameManager>();
        var player = ((Candlelit.Engine.Content.ContentLoader)Runtime.Scenes.Source!).InstantiatePrefab("player");
        player.Transform.Position = new Vector3(0, 1, 0);
        player.GetComponent<FirstPersonMobileController>()!.cameraSensitivity = sensitivity;
        Frame();
        return player;
    }

    public void Frame(Action<DeviceEvents>? events = null)
    {
        if (events != null) pending.Add(events);
        Runtime.Tick(Dt);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public void Sample(DeviceEvents events, long frame)
    {
        foreach (var a in pending) a(events);
        pending.Clear();
    }

    public void Tap(string key) { Frame(e => e.KeyDown(key)); Frame(e => e.KeyUp(key)); }

    public SceneObject Object(string path) => Scene.FindByPath(path) ?? throw new KeyNotFoundException(path);
    public T Get<T>(string path) where T : class => Object(path).GetComponent<T>() ?? throw new KeyNotFoundException($"{path} {typeof(T).Name}");

    public Button Button(string path) => Get<Button>(path);

    /// <summary>Moves the mouse onto a button as drawn last frame, presses and releases it there.</summary>
    public void Click(string path)
    {
        var rect = Get<UIRect>(path).ScreenRect;
        var c = rect.Center;
        var at = new Vector2(c.X, Runtime.Screen.Height - c.Y); // devices count from the bottom
        Frame(e => e.MousePosition(at));
        Frame(e => e.MouseButton(MouseButton.Left, true));
        Frame(e => e.MouseButton(MouseButton.Left, false));
    }

    /// <summary>Steps frames until the condition holds; fails after the cap.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Frame();
        }
        Assert.Fail($"not reached in {maxFrames} frames");
        return -1;
    }

    public int Clicks => Audio.Plays.Count(p => p.Clip == "ui_click");
}
