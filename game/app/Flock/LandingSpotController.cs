using Engine;

namespace Carnival.App;

/// <summary>
/// The landing spots of a flock (every <see cref="FlockLandingSpot"/> under this object) and the
/// operations the game asks of the flock: land every bird at once, let them fly down, or scare the
/// landed ones away. The flock is <see cref="flock"/>, or the one found above, below or in the scene.
/// Birds beyond the number of free spots keep circling.
/// </summary>
public sealed class LandingSpotController : Component
{
    public FlockController? flock;

    private readonly List<FlockLandingSpot> spots = new(16);

    public IReadOnlyList<FlockLandingSpot> Spots
    {
        get { CollectSpots(); return spots; }
    }

    /// <summary>Every bird sits on a spot within <paramref name="delay"/> seconds of game time (0 = inside this call).</summary>
    public void LandAllInstantly(float delay) => Land(delay, instant: true);

    /// <summary>Every flying bird heads down to a free spot.</summary>
    public void LandAll() => Land(0f, instant: false);

    /// <summary>Every landed bird takes off after its own random delay between the two bounds (seconds of game time).</summary>
    public void ScareAll(float minDelay, float maxDelay)
    {
        var f = Flock;
        if (f == null) return;
        if (maxDelay < minDelay) (minDelay, maxDelay) = (maxDelay, minDelay);
        var birds = f.Birds;
        for (int i = 0; i < birds.Count; i++)
        {
            var b = birds[i];
            if (b.IsLive() && b.Spot != null) b.ScareAway(GameRandom.Range(minDelay, maxDelay));
        }
    }

    public void ScareAll() => ScareAll(0f, 1f);

    public int LandedCount
    {
        get
        {
            var f = Flock;
            if (f == null) return 0;
            int n = 0;
            foreach (var b in f.Birds) if (b.IsLanded) n++;
            return n;
        }
    }

    // the flock is looked for with the level, not by a search of the scene at the first landing
    public override void OnFirstFrame()
    {
        if (!flock.IsLive()) flock = FindFlock();
    }

    private FlockController? FindFlock() =>
        GetComponentInParent<FlockController>() ?? GetComponentInChildren<FlockController>(true) ?? SceneObject.FindFirstOfType<FlockController>();

    private FlockController? Flock
    {
        get
        {
            if (flock.IsLive()) return flock;
            flock = FindFlock();
            if (flock == null) Log.Warning($"No bird flock found for the landing spots of '{Name}'.");
            return flock;
        }
    }

    private void Land(float delay, bool instant)
    {
        var f = Flock;
        if (f == null) return;
        CollectSpots();
        int next = 0;
        var birds = f.Birds;
        for (int i = 0; i < birds.Count; i++)
        {
            var b = birds[i];
            if (!b.IsLive()) continue;
            // A bird already down (and not about to leave) keeps its spot.
            if (b.Spot != null && b.IsLanded && b.PendingTakeOff < 0f) continue;
            if (b.Spot != null && b.PendingTakeOff < 0f && !instant) continue;
            var spot = b.Spot != null && b.Spot.Bird == b ? b.Spot : NextFree(ref next);
            if (spot == null) break;
            b.LandOn(spot, delay, instant);
        }
    }

    private FlockLandingSpot? NextFree(ref int next)
    {
        for (; next < spots.Count; next++)
            if (spots[next].IsFree && spots[next].IsActiveAndEnabled) return spots[next++];
        return null;
    }

    private void CollectSpots()
    {
        spots.Clear();
        Object.GetComponentsInChildren(false, spots);
    }
}
