using System.Numerics;
using Carnival.Content;

namespace Carnival.Scenes.Levels;

/// <summary>
/// The service yard's scare: a clown patrols the wheel yard below the pump house roof; when the
/// player drops down into the yard it screams and runs off to the trench's edge, and stays there.
/// </summary>
public static class Level03Cast
{
    public const float ZoneX = Level03.RoofX1 + 2f;

    public static NPCWaypointNavigator Build()
    {
        float y = Level03.YardTop;
        LevelKit.NavGround("Wheel Yard Nav", Level03.RoofX1, Level03.TrenchX0, y);
        var patrol = Characters.Route("Yard Clown Patrol", new Vector3(116f, y, 0.9f), new Vector3(123f, y, 0.9f));
        var flight = Characters.Route("Yard Clown Flight", new Vector3(126.2f, y, 1f));
        var clown = Characters.PatrolClown("Yard Clown", new Vector3(119f, y, 0.9f), patrol, flight, patrolSpeed: 1.4f, followSpeed: 4.2f);
        Characters.ChaseZone("Yard Clown Zone", ZoneX, y, clown, width: 2f);
        return clown;
    }
}
