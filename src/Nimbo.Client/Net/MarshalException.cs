namespace Tessarin;

/// <summary>
/// Raised by a read of the field codec past the data. Its message is the application-exception
/// sentence followed by "   子类型: MarshalException ".
/// </summary>
public sealed class MarshalException : ApplicationException
{
    internal const string BaseMessage = "An application exception has occurred.";
    internal const string Suffix = "   子类型: MarshalException ";

    public MarshalException() : base(BaseMessage) { }

    public override string Message => base.Message + Suffix;
}
