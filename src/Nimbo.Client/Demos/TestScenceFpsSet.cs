using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>Sets the target frame rate to 60 when created.</summary>
public class TestScenceFpsSet : Behaviour
{
    internal const string Message = "这里进行设置帧数了";

    protected override void Awake()
    {
        Log.Error(Message);
        Application.TargetFrameRate = 60;
    }
}
