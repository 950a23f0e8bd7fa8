namespace Nimbo.Dev;

/// <summary>One frame the game server received: its type, its body and the session it came on.</summary>
public sealed record ReceivedFrame(int SessionId, int FrameType, byte[] Body);
