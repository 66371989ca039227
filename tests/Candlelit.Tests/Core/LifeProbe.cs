/*
 * Gives the core tests a behaviour that records the order of its handlers, and a fresh runtime
 * with one empty scene. Callbacks let a test act from inside Awake or Update.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

/// <summary>A behaviour that writes each handler it receives to a shared journal.</summary>
public sealed class LifeProbe : Behaviour
{
    public List<string> journal = new();
    public string label = "";
    public Action<LifeProbe>? onAwake;
    public Action<LifeProbe>? onUpdate;

    private void Note(string what) => journal.Add(label.Length > 0 ? $"{label}.{what}" : what);

    /// <summary>
    /// The note is written before the callback, so it is in the journal even if the callback throws
    /// or destroys the object.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public static class World
{
    public static Runtime New(out Scene scene)
    {
        var rt = new Runtime(seed: 1);
        scene = rt.Scenes.CreateScene("test");
        return rt;
    }
}
