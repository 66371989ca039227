using Candlelit.Engine.Content;

namespace Candlelit.Engine;

/// <summary>
/// Animation events are names in a controller file; an animator calls each on the components of its
/// own object. A name that no component there answers fires into nothing (a warning at run time, and
/// whatever the event was meant to start never starts), so the content check finds them first.
/// </summary>
public static class AnimationEventCheck
{
    public static IEnumerable<ContentError> Check(Scene scene, string file)
    {
        var animators = new List<Animator>();
        scene.FindAll(animators, includeInactive: true);
        var components = new List<Component>();
        foreach (var a in animators)
        {
            if (a.Controller is not { } controller) continue;
            // A prefab's uses may add components to its root, so a root's events are judged where it is used.
            if (!file.StartsWith("scenes/", StringComparison.Ordinal) && a.Transform.Parent == null) continue;
            components.Clear();
            a.GameObject.GetComponents(components);
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (var state in controller.States)
            {
                if (state.Clip is not { } clip) continue;
                foreach (var e in clip.Events)
                {
                    if (Answered(components, e.Function) || !reported.Add(e.Function)) continue;
                    yield return new ContentError(file, a.GameObject.Path, "Animator.Controller",
                        $"the controller '{controller.Name}' (state '{state.Name}', at {e.Time:0.###} s) calls '{e.Function}', but no component on this object has a public '{e.Function}()' (it has: {string.Join(", ", components.Select(c => c.GetType().Name))})");
                }
            }
        }
    }

    private static bool Answered(List<Component> components, string function)
    {
        foreach (var c in components)
            if (AnimationEventCache.Get(c.GetType(), function) != null) return true;
        return false;
    }
}
