namespace Nimbo.Desktop;

/// <summary>How an unattended run answers the boot's dialogs.</summary>
internal enum DialogAnswer
{
    /// <summary>Confirm the update, continue on the carrier network, retry after a failure; quit where the dialog offers nothing else.</summary>
    Confirm,

    /// <summary>Quit at the first dialog.</summary>
    Quit,
}
