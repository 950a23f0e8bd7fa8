using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Scales its object from <see cref="UIValueTweener{T}.from"/> to <see cref="UIValueTweener{T}.to"/>; optionally keeps the table above it laid out.</summary>
[ScriptExport]
public class TweenScale : UIValueTweener<Vector3>
{
    /// <summary>Asks the nearest table above to reposition after every step.</summary>
    public bool updateTable;

    public TweenScale() : base(Vector3.one, Vector3.one) { }

    public override Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = from * (1f - factor) + to * factor;
        RepositionTable(ref updateTable);
    }

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale) => BeginTo<TweenScale>(go, duration, scale);
}
