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

    /// <summary>No beat fires before this frame (<see cref="Time.FrameCount"/>); 0 lets them fire at once.</summary>
    public int FirstFrame { get; set; }

    protected override void Update()
    {
        if (Beating(out LuaState? s)) s.FireUpdateBeat(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (!Beating(out LuaState? s)) return;
        s.FireLateUpdateBeat();
        s.CollectReleased(CollectStepBudget);
    }

    protected override void FixedUpdate()
    {
        if (Beating(out LuaState? s)) s.FireFixedUpdateBeat(Time.FixedDeltaTime);
    }

    private bool Beating([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LuaState? state)
    {
        state = State;
        return state is { IsClosed: false } && Time.FrameCount >= FirstFrame;
    }

    protected override void OnDestroy() => State = null;
}
