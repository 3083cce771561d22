namespace Squish.Engine;

/// <summary>
/// An engine module that takes part in the frame (physics, tweens, audio, UI events...). Made on first use through
/// <see cref="EngineRuntime.GetSystem{T}"/>, one per runtime, dropped when the runtime is reset.
/// </summary>
internal abstract class EngineSystem
{
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>After input is read, before any per-frame update.</summary>
    public virtual void FrameStart() { }

    /// <summary>After the per-frame updates and the routines.</summary>
    public virtual void AfterUpdate() { }

    /// <summary>Once per fixed step, after the components' fixed updates.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After the after-all-updates hooks, before rendering.</summary>
    public virtual void BeforeRender() { }

    /// <summary>At the very end of the frame, after deferred destroys and scene switches.</summary>
    public virtual void FrameEnd() { }

    /// <summary>Before the objects of a scene are torn down by a scene switch.</summary>
    public virtual void SceneUnloading(Scene scene) { }

    /// <summary>When the runtime shuts down (quit or reset).</summary>
    public virtual void Shutdown() { }
}
