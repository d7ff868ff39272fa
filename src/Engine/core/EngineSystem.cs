namespace MonsterTruck.Engine.Core;

/// <summary>
/// An engine module hooked into one host's frame (physics, animator, UI, renderer). Created on
/// first use through <see cref="GameHost.GetSystem{T}"/>; hooks run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public GameHost Host { get; internal set; } = null!;

    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;

    /// <summary>After input is sampled, before the fixed steps (UI pointer events).</summary>
    public virtual void EarlyUpdate() { }

    /// <summary>After every FixedUpdate of one physics step (the physics step and its callbacks).</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After Update, coroutines and delayed calls (the animator).</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After LateUpdate: collect what is drawn and heard this frame.</summary>
    public virtual void Render() { }

    /// <summary>Before the objects of the old scene are destroyed by a load.</summary>
    public virtual void SceneUnloading(Scene scene) { }

    /// <summary>After a load destroyed the old scene's objects, before the next scene is built.</summary>
    public virtual void SceneUnloaded(Scene scene) { }

    /// <summary>
    /// Whether a scene is being built ahead, over the frames of the one still loaded (see
    /// <see cref="SceneManagerState.PrepareScene"/>): what the build writes belongs to it.
    /// </summary>
    protected bool BuildingAhead => Host.Scenes.IsBuildingAhead;

    /// <summary>After the old scene is gone and before the objects of a scene built ahead wake.</summary>
    public virtual void PreparedSceneOpened(Scene scene) { }

    /// <summary>A scene built ahead was dropped unopened.</summary>
    public virtual void PreparedSceneDropped(Scene scene) { }

    /// <summary>When the host shuts down: give back what the garbage collector cannot (native buffers, devices).</summary>
    public virtual void Shutdown() { }
}
