namespace Tessarin;

/// <summary>A script function raised an error that the script host has already reported; ends the event drain for the frame.</summary>
internal sealed class ScriptCallFailedException : Exception
{
    public ScriptCallFailedException(string function) : base(function + " raised an error") { }
}
