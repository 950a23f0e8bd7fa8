using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// The entry component of the scene "main": on its first frame the first load in a process sends "StartUp";
/// every later load is a restart: it sends "ReStart" and destroys its own scene object.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>Set once the first "StartUp" has been sent in this process.</summary>
    public static bool isInitAll;

    protected override void Start()
    {
        if (!isInitAll)
        {
            isInitAll = true;
            AppFacade.Instance.StartUp();
            return;
        }
        AppFacade.Instance.ReStart();
        Destroy(SceneObject);
    }
}
