using System.Collections;
using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>An empty asset-loading demo: its routine waits one frame and ends; nothing starts it.</summary>
public class AssetsTest : Behaviour
{
    public IEnumerator Load()
    {
        yield return null;
    }
}
