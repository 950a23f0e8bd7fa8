namespace Nimbo.Engine;

/// <summary>One output of a timeline: the track (<see cref="SourceObject"/>) under its name (<see cref="StreamName"/>).</summary>
public readonly record struct PlayableBinding(string StreamName, EngineObject? SourceObject);
