using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Shows its object late: on its first frame the object and its children are hidden, and after
/// <see cref="delayTime"/> seconds (scaled) <see cref="DelayFunc"/> shows again the ones it hid.
/// </summary>
public class Delay : Behaviour
{
    public float delayTime = 1f;

    // The objects hidden on the first frame, the component's own object first.
    private readonly List<SceneObject> _hidden = new();

    protected override void Start()
    {
        _hidden.Clear();
        CollectActive(Transform, _hidden);
        foreach (SceneObject obj in _hidden) obj.SetActive(false);
        Invoke(nameof(DelayFunc), delayTime);
    }

    public void DelayFunc()
    {
        // Children first, so the whole tree comes back in one activation of the top object.
        for (int i = _hidden.Count - 1; i >= 0; i--)
        {
            SceneObject obj = _hidden[i];
            if (!IsNullOrDestroyed(obj)) obj.SetActive(true);
        }
        _hidden.Clear();
    }

    private static void CollectActive(Transform node, List<SceneObject> into)
    {
        if (node.SceneObject.ActiveSelf) into.Add(node.SceneObject);
        for (int i = 0; i < node.ChildCount; i++) CollectActive(node.GetChild(i), into);
    }
}
