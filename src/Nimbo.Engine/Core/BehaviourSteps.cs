/*
 * Finds by reflection which optional lifecycle methods a behaviour type overrides and keeps the
 * answer as a flag set per type. For returns the cached set; on a miss, Compute tests the methods
 * one by one through Overrides. The flags are distinct bits, so a type overriding Update and
 * OnApplicationQuit gets 1 + 64 = 65.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbo.Engine;

/// <summary>Which optional steps a behaviour type overrides; cached per type.</summary>
[Flags]
internal enum BehaviourSteps
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    WillRender = 8,
    Pause = 16,
    Focus = 32,
    Quit = 64,
}

internal static class BehaviourStepCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourSteps> s_cache = new();

    public static BehaviourSteps For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static BehaviourSteps Compute(Type type)
    {
        BehaviourSteps steps = BehaviourSteps.None;
        if (Overrides(type, nameof(Behaviour.Update))) steps |= BehaviourSteps.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) steps |= BehaviourSteps.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) steps |= BehaviourSteps.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.OnWillRenderObject))) steps |= BehaviourSteps.WillRender;
        if (Overrides(type, nameof(Behaviour.OnApplicationPause), typeof(bool))) steps |= BehaviourSteps.Pause;
        if (Overrides(type, nameof(Behaviour.OnApplicationFocus), typeof(bool))) steps |= BehaviourSteps.Focus;
        if (Overrides(type, nameof(Behaviour.OnApplicationQuit))) steps |= BehaviourSteps.Quit;
        return steps;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // The base definition must come from Behaviour, which rules out a same-named method that
        // hides it with new; the last test rules out a type that only inherits the empty default.
        // An override in an intermediate base class still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
