/*
 * Boots the scene "main" without a world and checks the transforms under which managers put their
 * objects. One test looks up each path by name and checks every level below the UI root; the other
 * asks the started managers and a timeline clip for the parents they found. A renamed or moved
 * scene node therefore fails here.
 */
using LoadEffectTimeline;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The default parents that the managers look up exist in the scene "main", in the UI root's own space.</summary>
[Collection("World")]
public sealed class MainSceneRootsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every path in the list gets its own
    /// freshly built content.
    /// </summary>
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 1, changedBundles: 0);

    public void Dispose() => _content.Dispose();

    public static TheoryData<string> LookedUpRoots() => new()
    {
        EffectManager.ParentPath,
        ObjectManager.ParentPath,
        LoadEffectClipData.MainMoveCarRootPath,
        LoadEffectClipData.TopCameraEffectRootPath,
        TransFollower.CombatRotatePath,
        "UI Root/CombatRoot/Straight",
        "UI Root/BaseRoot",
        "UI Root/TopRoot",
        "UI Root/SuperTopRoot",
    };

    [Theory]
    [MemberData(nameof(LookedUpRoots))]
    public void Each_looked_up_root_is_active_and_unmoved_unscaled_and_unrotated_against_the_ui_root(string path)
    {
        using var rig = new BootRig(_content, withWorld: false);
        rig.StartProcess();

        Transform? root = SceneObject.Find(path)?.Transform;
        Assert.NotNull(root);
        Assert.True(root.SceneObject.ActiveInHierarchy);
        Assert.Equal(5, root.SceneObject.Layer);
        // The walk ends at the object without a parent, whose own transform is not checked. For
        // "UI Root/CombatRoot/Straight" it tests Straight and CombatRoot; with both at identity, a
        // child placed there keeps its coordinates in the UI root's space.
        for (Transform t = root; t.Parent is not null; t = t.Parent)
        {
            Assert.Equal(Vector3.zero, t.LocalPosition);
            Assert.Equal(Vector3.one, t.LocalScale);
            Assert.Equal(Quaternion.identity, t.LocalRotation);
        }
        Assert.Equal("UI Root", root.Root.Name);
    }

    [Fact]
    public void The_managers_and_the_timeline_effect_clip_find_their_default_parents_after_the_start_up()
    {
        using var rig = new BootRig(_content, withWorld: false);
        rig.StartProcess();
        rig.Step();

        var effects = AppFacade.Instance.GetManager<EffectManager>(ManagerName.Effect)!;
        var objects = AppFacade.Instance.GetManager<ObjectManager>(ManagerName.Object)!;
        var panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;
        Assert.Equal("BattleEffectRoot", effects.Parent?.Name);
        // Pooled effects and pooled objects share one parent, so moving that node affects both
        // managers.
        Assert.Same(objects.Parent, effects.PoolParent);
        Assert.Equal("DefaultObjParent", objects.Parent?.Name);
        // The effect parent must sit directly below the panel manager's combat root; this ties two
        // separate lookups to one branch of the scene.
        Assert.Same(effects.Parent!.Parent, panels.Combat);
        Assert.Equal("Straight", panels.CombatPerspectiveStraight?.Name);

        var clip = new LoadEffectClipData();
        // The clip resolves its roots through its own paths, so they are compared with what the
        // managers found.
        Assert.Same(effects.Parent, clip.MainMoveCarRoot?.Transform.Parent);
        Assert.Same(panels.CombatStraight, clip.TopCameraEffectRootTrans?.Parent);

        var sounds = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Assert.Equal(SoundManager.SoundRootName, sounds.Parent?.Name);
    }
}
