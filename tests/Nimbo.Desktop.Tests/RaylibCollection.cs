namespace Nimbo.Desktop.Tests;

/// <summary>Raylib keeps one global window and one audio device: its tests never run in parallel.</summary>
[CollectionDefinition("Raylib", DisableParallelization = true)]
public sealed class RaylibCollection { }
