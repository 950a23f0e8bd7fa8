using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Moves its object from <see cref="UIValueTweener{T}.from"/> to <see cref="UIValueTweener{T}.to"/> (local position, or world with <see cref="worldSpace"/>).</summary>
[ScriptExport]
public class TweenPosition : UIValueTweener<Vector3>
{
    public bool worldSpace;

    public TweenPosition() : base(Vector3.zero, Vector3.zero) { }

    /// <summary>The position the tween drives.</summary>
    public override Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (worldSpace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 position, bool worldSpace = false)
        => BeginTo<TweenPosition>(go, duration, position, setUp: t => t.worldSpace = worldSpace);
}
