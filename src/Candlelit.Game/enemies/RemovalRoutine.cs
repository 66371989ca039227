/*
 * Yields a two-second wait, then destroys the target, which must be set after each Take because
 * release clears it.
 */
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The delayed removal: 2 s after death the enemy's object is destroyed.</summary>
internal sealed class RemovalRoutine : PooledRoutine<RemovalRoutine>
{
    private static readonly WaitForSeconds TwoSeconds = new(2f);
    public SceneObject? target;

    public override bool MoveNext()
    {
        // The step advances before its case runs, so calls after the destroy only return false.
        switch (step++)
        {
            case 0: Current = TwoSeconds; return true;
            case 1: target!.Scene.Runtime.Destroy(target); return false;
            default: return false;
        }
    }

    protected override void OnRelease() => target = null;
}
