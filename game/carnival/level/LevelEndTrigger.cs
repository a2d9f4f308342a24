using Engine;
using Tavrosk;

/// <summary>The end of a level that has no portal walk: the player reaching it starts the end cut-scene once.</summary>
public class LevelEndTrigger : Component
{
    public EndManager? endManager;
    [NonSerialized] private bool ended;

    public override void OnTriggerEnter(Collider other)
    {
        if (ended || !other.Object.CompareTag("Player") || !endManager.IsLive()) return;
        ended = true;
        endManager!.EndGame();
    }
}
