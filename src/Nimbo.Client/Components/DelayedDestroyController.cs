using System.Collections;
using Nimbo.Engine;

namespace Tessarin;

/// <summary>Destroys its object <see cref="destroyDelay"/> seconds of scaled game time after its first frame.</summary>
public class DelayedDestroyController : Behaviour
{
    public float destroyDelay = 2.5f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(destroyDelay);
        Destroy(SceneObject);
    }
}
