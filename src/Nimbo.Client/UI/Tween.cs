using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>Makes float-array tweens on the persistent scene object "Tween Object"; each destroys itself when it finishes.</summary>
[ScriptExport]
public static class Tween
{
    public const string ObjectName = "Tween Object";

    private static SceneObject? obj;

    /// <summary>The host of the tweens, created on first use and again once destroyed.</summary>
    public static SceneObject Obj
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(obj))
            {
                obj = new SceneObject(ObjectName);
                EngineObject.DontDestroyOnLoad(obj);
            }
            return obj;
        }
    }

    public static TweenFloatArray GetTweenFloatArray(float from, float to, float duration) =>
        GetTweenFloatArray(new[] { from }, new[] { to }, duration);

    /// <summary>The array parts of both tables, element by element as floats.</summary>
    public static TweenFloatArray GetTweenFloatArray(LuaTable from, LuaTable to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        return GetTweenFloatArray(ToFloats(from), ToFloats(to), duration);
    }

    public static TweenFloatArray GetTweenFloatArray(float[] from, float[] to, float duration)
    {
        TweenFloatArray tween = Obj.AddComponent<TweenFloatArray>();
        tween.from = from;
        tween.to = to;
        tween.duration = duration;
        tween.AddOnFinished(() => EngineObject.Destroy(tween));
        return tween;
    }

    /// <summary>A new, empty sequence.</summary>
    public static TweenSequence GetSequence() => new();

    private static float[] ToFloats(LuaTable table)
    {
        object?[] items = table.ToArray();
        var values = new float[items.Length];
        for (int i = 0; i < items.Length; i++)
            values[i] = items[i] is null ? 0f : Convert.ToSingle(items[i], System.Globalization.CultureInfo.InvariantCulture);
        return values;
    }
}
