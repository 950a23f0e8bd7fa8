using Nimbo.Engine;

namespace Tessarin;

/// <summary>The last press and release seen by an <see cref="InputBaseListener"/>: game time and screen position of each.</summary>
[Serializable]
public class MoveChecker
{
    public float startTime;
    public float endTime;
    public Vector2 startPos = Vector2.zero;
    public Vector2 endPos = Vector2.zero;
}
