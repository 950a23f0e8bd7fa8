using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// Announces a change of the game language to the UI: every active object under every UI root receives
/// the <see cref="LocalizeMessage"/> message, so localised widgets can fetch their texts again.
/// </summary>
public static class UILocalization
{
    public const string LocalizeMessage = "OnLocalize";

    /// <summary>Sends <see cref="LocalizeMessage"/> through every UI root's tree, parents before children.</summary>
    public static void NotifyLanguageChanged()
    {
        foreach (UIRoot root in UIRoot.List.ToArray())
            if (!EngineObject.IsNullOrDestroyed(root)) Broadcast(root.Transform);
    }

    private static void Broadcast(Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        node.SceneObject.SendMessage(LocalizeMessage);
        for (int i = 0; i < node.ChildCount; i++) Broadcast(node.GetChild(i));
    }
}
