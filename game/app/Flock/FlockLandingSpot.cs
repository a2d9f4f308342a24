using Engine;

namespace Carnival.App;

/// <summary>A place where one bird of a flock can sit (a roof edge, a lamp, a fence post); its forward is the way the bird faces.</summary>
public sealed class FlockLandingSpot : Component
{
    /// <summary>The bird sitting here or on its way here.</summary>
    public FlockBird? Bird { get; private set; }
    public bool IsFree => Bird == null || !Bird.IsLive();

    internal void Reserve(FlockBird bird) => Bird = bird;

    internal void Release(FlockBird bird)
    {
        if (Bird == bird) Bird = null;
    }
}
