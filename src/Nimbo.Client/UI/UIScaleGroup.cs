using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>Scales several transforms together.</summary>
[ScriptExport]
public class UIScaleGroup : Behaviour
{
    public List<Transform> scaleGroup = new();

    /// <summary>Sets the local scale of every listed transform that exists.</summary>
    public void SetLocalScale(Vector3 scale)
    {
        foreach (Transform? t in scaleGroup)
            if (!EngineObject.IsNullOrDestroyed(t)) t!.LocalScale = scale;
    }

    /// <summary>Multiplies the local scale of every listed transform that exists, component by component.</summary>
    public void SetScaleRate(Vector3 rate)
    {
        foreach (Transform? t in scaleGroup)
        {
            if (EngineObject.IsNullOrDestroyed(t)) continue;
            Vector3 s = t!.LocalScale;
            t.LocalScale = new Vector3(s.x * rate.x, s.y * rate.y, s.z * rate.z);
        }
    }
}
