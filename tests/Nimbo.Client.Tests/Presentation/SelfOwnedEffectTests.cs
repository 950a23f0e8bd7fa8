/*
 * Follows effects that are loaded as separate copies of a template instead of from a pool. Each
 * copy counts in the effect's loadedEffSelf record, DespawnPrefab takes it off again, and the
 * record and the asset handle go when no copy is left and no caller waits. The tests queue loads
 * through the rig, step frames until the callbacks arrive, hand copies back and then look at the
 * count, the handle and the logged errors. The last two tests cover objects that DespawnPrefab
 * must refuse.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class SelfOwnedEffectTests
{
    [Fact]
    public void Copies_are_numbered_and_the_last_one_destroyed_gives_the_template_back()
    {
        using var rig = new EffectRig();
        rig.Effects.LoadEffectSelf("Fire", "fx", rig.Tagged("a"), 1);
        rig.Effects.LoadEffectSelf("Fire", "fx", rig.Tagged("b"));
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);
        SceneObject first = (SceneObject)rig.Calls[0][1]!, second = (SceneObject)rig.Calls[1][1]!;
        Assert.Equal(("Fire_1", "Fire_2"), (first.Name, second.Name));
        // The tag comes first in the recorded arguments, then the copy, then the extra parameter
        // given to LoadEffectSelf.
        Assert.Equal(1, rig.Calls[0][2]);
        Assert.All(new[] { first, second }, e => Assert.Same(rig.EffectParentTransform, e.Transform.Parent));
        Assert.Equal("Fire", first.GetComponent<EffectParent>()!.effName);
        Quillon.Asset handle = EffectRig.Handle("effects/Fire.prefab")!;

        rig.Effects.DespawnPrefab(first, "");
        // The count drops within the call, but the object is only gone after a frame has passed.
        rig.Kit.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, rig.Effects.loadedEffSelf["Fire"].count);
        Assert.True(handle.refCount > 0);

        // An unknown pool name leads to the self-owned path just as an empty one does. The record
        // goes at once, while the handle needs further frames to disappear.
        rig.Effects.DespawnPrefab(second, "NoSuchPool");
        Assert.False(rig.Effects.loadedEffSelf.ContainsKey("Fire"));
        rig.Kit.StepUntil(() => EffectRig.Handle("effects/Fire.prefab") is null);

        SceneObject third = rig.LoadSelf("Fire");
        // The numbering belongs to the record, so a new record begins at 1 again.
        Assert.Equal("Fire_1", third.Name);
        Assert.NotNull(EffectRig.Handle("effects/Fire.prefab"));
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void A_copy_handed_back_in_its_callback_while_more_callers_wait_keeps_the_record_for_their_copies()
    {
        using var rig = new EffectRig();
        // The first copy is returned while the second caller still waits, which brings the count
        // to zero for a moment. Dropping the record then would leave the second copy uncounted and
        // its template released too early.
        rig.Effects.LoadEffectSelf("Fire", "fx", args => rig.Effects.DespawnPrefab((SceneObject)args[0]!, ""));
        rig.Effects.LoadEffectSelf("Fire", "fx", rig.Record);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        SceneObject second = (SceneObject)rig.Calls[0][0]!;
        Assert.Equal(1, rig.Effects.loadedEffSelf["Fire"].count);
        Assert.NotNull(EffectRig.Handle("effects/Fire.prefab"));

        rig.Effects.DespawnPrefab(second, "");
        rig.Kit.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(rig.Effects.loadedEffSelf.ContainsKey("Fire"));
        rig.Kit.StepUntil(() => EffectRig.Handle("effects/Fire.prefab") is null);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void Every_queued_copy_handed_back_in_its_callback_gives_the_template_back_once_the_queue_is_served()
    {
        using var rig = new EffectRig();
        FuncCommonCallback handBack = args => rig.Effects.DespawnPrefab((SceneObject)args[0]!, "");
        rig.Effects.LoadEffectSelf("Fire", "fx", handBack);
        rig.Effects.LoadEffectSelf("Fire", "fx", handBack);
        // Here the count is zero after each callback, but only after the second is the queue empty
        // as well, and only then may the record go.
        rig.Kit.StepUntil(() => !rig.Effects.loadedEffSelf.ContainsKey("Fire"));
        rig.Kit.StepUntil(() => EffectRig.Handle("effects/Fire.prefab") is null);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void A_copy_handed_back_twice_is_counted_once()
    {
        using var rig = new EffectRig();
        SceneObject first = rig.LoadSelf("Fire");
        rig.LoadSelf("Fire");

        rig.Effects.DespawnPrefab(first, "");
        first.GetComponent<EffectParent>()!.DestroySelf(); // the same frame: the object is not gone yet

        // Counting the second return would take the count from 1 to 0 and release the template
        // while Fire_2 is still in use.
        Assert.Equal(1, rig.Effects.loadedEffSelf["Fire"].count);
        Assert.Equal(new[] { "Destroy Effect Wrong!Obj name is :    Fire_1" }, rig.Kit.Errors);
    }

    [Fact]
    public void Handing_back_an_object_that_is_no_self_owned_effect_is_refused()
    {
        using var rig = new EffectRig();
        var stranger = new SceneObject("Stranger");
        rig.Effects.DespawnPrefab(stranger, "");
        SceneObject ring = rig.Load("Ring");
        rig.Effects.DespawnPrefab(ring, "Elsewhere");
        rig.Kit.Step();

        Assert.False(stranger.IsDestroyed);
        Assert.False(ring.IsDestroyed);
        // The ring was not loaded as a self-owned copy, so neither object has a record to be
        // counted off, and both must survive the step.
        Assert.Equal(new[] { "Destroy Effect Wrong!Obj name is :    Stranger", "Destroy Effect Wrong!Obj name is :    " + ring.Name }, rig.Kit.Errors.Take(2));
    }

    [Fact]
    public void A_pool_known_to_the_pool_table_but_not_to_the_manager_is_refused()
    {
        using var rig = new EffectRig();
        // The pool is created directly in the pool table, so the manager has no request for it.
        // The ring stays active because the refusal comes before anything is done to it.
        SpawnPool foreign = SpawnPools.Create("ForeignPool");
        SceneObject ring = rig.Load("Ring");
        rig.Effects.DespawnPrefab(ring, "ForeignPool");

        Assert.True(ring.ActiveSelf);
        Assert.Equal(new[] { " error in func DespawnPrefab , loadedEffPool has no EffectPoolRequest: ForeignPool , And objName is :" + ring.Name }, rig.Kit.Errors);
        Assert.NotNull(foreign);
    }
}
