namespace Tessarin;

/// <summary>Why a game-server connection closed: the value of the close event 102.</summary>
public static class ConnectStopType
{
    /// <summary>The server closed the connection.</summary>
    public const int KICKED = 10201;

    /// <summary>Connect, read or write failed, or the server sent a frame that cannot be cut.</summary>
    public const int EXCEPTION = 10202;

    /// <summary>The scripts stopped the connection.</summary>
    public const int SELF_STOP = 10203;
}
