namespace Nimbo.Engine;

/// <summary>A skeleton's bones, slots, skins and animations with the atlas its attachments draw from (a data asset, ".asset").</summary>
public class SkeletonDataAsset : ScriptableData
{
}
