using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Records the time and screen position of the last press and release while enabled: of the first touch
/// when there is one, else of the left mouse button. The start-up adds it disabled; nothing reads the record.
/// </summary>
public sealed class InputBaseListener : Behaviour
{
    public MoveChecker checker = new();

    protected override void Update()
    {
        if (Input.TouchCount > 0)
        {
            Touch touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) RecordStart(touch.Position);
            else if (touch.Phase == TouchPhase.Ended) RecordEnd(touch.Position);
            return;
        }
        if (Input.GetMouseButtonDown(0)) RecordStart(Input.MousePosition);
        if (Input.GetMouseButtonUp(0)) RecordEnd(Input.MousePosition);
    }

    private void RecordStart(Vector2 position)
    {
        checker.startTime = Time.GameTime;
        checker.startPos = position;
    }

    private void RecordEnd(Vector2 position)
    {
        checker.endTime = Time.GameTime;
        checker.endPos = position;
    }
}
