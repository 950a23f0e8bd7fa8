namespace Tessarin;

/// <summary>
/// A command that keeps no state between or during its executions, so the bus may make it once and
/// let it execute every message of its name (on any thread) instead of making one per message.
/// </summary>
internal interface IStatelessCommand : ICommand;
