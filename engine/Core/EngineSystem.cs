namespace Engine;

/// <summary>
/// A facility of the platform layer that takes part in the frame (physics, navigation, animation,
/// audio, UI, input). One instance per world, created on first use by <see cref="World.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
    /// <summary>One fixed physics step of <paramref name="dt"/> seconds, after every OnPhysicsStep.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>Input callbacks, before OnFrame.</summary>
    public virtual void Input() { }
    /// <summary>After sequences and schedules: navigation agents move.</summary>
    public virtual void Agents(float dt) { }
    /// <summary>After agents: animation is evaluated, its events and root motion delivered.</summary>
    public virtual void Animate(float dt) { }
    /// <summary>After every OnLateFrame (camera blends, audio mixing bookkeeping).</summary>
    public virtual void AfterLateFrame(float dt) { }
    /// <summary>A scene is about to be unloaded (its objects are still live).</summary>
    public virtual void SceneUnloading(Scene scene) { }
    /// <summary>A new scene finished its creation pass.</summary>
    public virtual void SceneLoaded(Scene scene) { }
    /// <summary>The world is being torn down.</summary>
    public virtual void Shutdown() { }
}
