using Nimbo.Engine;

namespace Nimbo.Lua;

/// <summary>
/// Fires the state's beats: the update beat every frame (frame time, unscaled frame time), the late
/// beat after the frame's updates followed by one step of collecting released references, and the
/// fixed beat on every physics step (the physics step time).
/// </summary>
public class LuaLooper : Behaviour
{
    /// <summary>The state whose beats fire; nothing fires without one or once it has closed.</summary>
    public LuaState? State { get; set; }

    /// <summary>Released references freed per late beat.</summary>
    public int CollectStepBudget { get; set; } = 256;

    protected override void Update()
    {
        if (State is { IsClosed: false } s) s.FireUpdateBeat(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (State is not { IsClosed: false } s) return;
        s.FireLateUpdateBeat();
        s.CollectReleased(CollectStepBudget);
    }

    protected override void FixedUpdate()
    {
        if (State is { IsClosed: false } s) s.FireFixedUpdateBeat(Time.FixedDeltaTime);
    }

    protected override void OnDestroy() => State = null;
}
