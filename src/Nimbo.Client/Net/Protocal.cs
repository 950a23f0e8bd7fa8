namespace Tessarin;

/// <summary>Socket event codes handed to the scripts.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Message = 104;
}
