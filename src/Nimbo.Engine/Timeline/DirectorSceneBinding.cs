namespace Nimbo.Engine;

/// <summary>Template data of a timeline player: the scene object bound to the track of this output name.</summary>
[Serializable]
public sealed class DirectorSceneBinding
{
    public string streamName = "";
    public SceneObject? value;
}
