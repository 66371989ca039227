using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Keeps a door panel's navigation obstacle in step with the door: it blocks enemies' paths while
/// the door is shut and steps aside the moment the door is told to open.
/// </summary>
public class DoorObstacle : Behaviour
{
    [Required] public Animator? doorAnim;
    public NavObstacle? obstacle;
    public string parameter = "doorOpen";

    protected override void Start() => obstacle ??= GetComponent<NavObstacle>();

    protected override void Update()
    {
        bool shut = !doorAnim!.GetBool(parameter);
        var o = obstacle!;
        if (o.Enabled != shut) o.Enabled = shut;
    }
}
