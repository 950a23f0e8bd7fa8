/*
 * Holds the keys that Controller matches by exact, case-sensitive text, so a registration and its
 * sender must use the same constant to meet.
 */
namespace Tessarin;

/// <summary>Names of the messages sent on the bus.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string RE_START = "ReStart";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
