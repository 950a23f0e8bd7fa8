/*
 * Checks three small components against a running world: the animator behaviour that resets the
 * role parameters, the fatigue curve and, from Lua, the curve list together with the censor
 * filter. The script test builds its objects from template JSON, so it also covers how curve
 * fields are read from content.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Components;

[Collection("World")]
public sealed class CurveAndAnimatorComponentTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Only Idle carries the behaviour, which leaves Attack as the comparison case. The parameters
    /// are added through the constants of RoleAniBehaviour but read by literal name in the test, so
    /// a changed constant makes it fail.
    /// </summary>
    private static Animator RoleAnimator()
    {
        Animator animator = new SceneObject("Role").AddComponent<Animator>();
        animator.AddParameter(RoleAniBehaviour.RoleAniInt, AnimatorControllerParameterType.Int);
        animator.AddParameter(RoleAniBehaviour.CardFlyBlendFloat, AnimatorControllerParameterType.Float);
        animator.AddState("Attack");
        animator.AddState("Idle").AddBehaviour<RoleAniBehaviour>();
        return animator;
    }

    [Fact]
    public void Entering_the_state_resets_the_role_parameters_and_other_states_leave_them()
    {
        Animator animator = RoleAnimator();
        animator.Play("Attack");
        animator.SetInteger("RoleAniInt", 3);
        animator.SetFloat("CardFlyBlendFloat", 0.75f);

        // Entering Attack again keeps 3 and 0.75, which shows that the reset belongs to the Idle
        // state and not to every Play.
        animator.Play("Attack");
        Assert.Equal((3, 0.75f), (animator.GetInteger("RoleAniInt"), animator.GetFloat("CardFlyBlendFloat")));

        animator.Play("Idle");
        Assert.Equal((0, 0f), (animator.GetInteger("RoleAniInt"), animator.GetFloat("CardFlyBlendFloat")));
    }

    [Fact]
    public void The_fatigue_curve_gives_its_value_at_a_progress_and_nothing_without_a_curve()
    {
        DevilFatigueCure cure = new SceneObject("Devil").AddComponent<DevilFatigueCure>();
        // No curve has been set yet, and GetX must give 0 instead of failing on null.
        Assert.Equal(0f, cure.GetX(0.5f));

        cure.xCure = AnimationCurve.Linear(0, 0, 1, 10);

        Assert.Equal(5f, cure.GetX(0.5f), 4);
        // Progress 3 lies past the last key at 1, so the curve holds its end value of 10.
        Assert.Equal(10f, cure.GetX(3f));
    }

    [Fact]
    public void Scripts_reach_the_curve_lists_the_fatigue_curve_and_the_censor_filter()
    {
        // Both keys of "h" have slope 4 between (0, 0) and (1, 4), which makes a straight line: 2
        // at time 0.5. The fatigue curve is a constant 1 until the script replaces it.
        const string json = """
            { "name": "Fly", "components": [
                { "type": "Tessarin.CurveList", "fields": { "listName": "CardFly", "itemList": [ { "key": "h", "curve": [[0, 0, 4, 4], [1, 4, 4, 4]] } ] } },
                { "type": "Tessarin.DevilFatigueCure", "fields": { "xCure": [[0, 1], [2, 1]] } } ] }
            """;
        SceneObject fly = TemplateDocument.Parse(json, "Fly.prefab").Instantiate();
        DevilFatigueCure other = new SceneObject("Other").AddComponent<DevilFatigueCure>();
        other.xCure = AnimationCurve.Linear(0, 0, 1, 8);
        // Needed by CensorWorldFilter.singleton(). No word bundle exists here, so the script
        // supplies the list itself.
        _ = new SceneObject("GameManager");
        using var lua = new LuaState();

        object?[] results = lua.DoString("""
            local cure, other = ...
            local list = Tessarin.CurveList.GetList("CardFly")
            local item = list:GetItem("h")
            local before = cure:GetX(1)
            cure.xCure = other.xCure
            local filter = Tessarin.CensorWorldFilter.singleton()
            filter.censorWorldsList = { "spam" }
            return list.listName, list:GetSceneObjectIndex("h"), item.Key, item:Evaluate(0.5), item:MaxTime(), before, cure:GetX(0.5),
                filter:hasCensorWorld("no spam here"), filter:hasCensorWorld("fine"), filter.censorWorldsList[1]
            """, "=components", fly.GetComponent<DevilFatigueCure>(), other);

        // Numbers come back from Lua as doubles. The index of "h" is the zero-based C# one, while
        // censorWorldsList[1] in the script is Lua's first entry. The 4.0 is the other curve, 0 to
        // 8, at 0.5.
        Assert.Equal(new object?[] { "CardFly", 0.0, "h", 2.0, 1.0, 1.0, 4.0, true, false, "spam" }, results);
        // Assigning a curve in Lua passes the same object on, not a copy.
        Assert.Same(other.xCure, fly.GetComponent<DevilFatigueCure>()!.xCure);
    }
}
