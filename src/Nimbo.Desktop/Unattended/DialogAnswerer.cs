using System.Globalization;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Desktop;

/// <summary>
/// Answers the update screen's dialogs for a run without a person: called once per frame after the world's
/// step, it presses one button of each dialog that shows. Retries wait a second (on the given clock) and
/// are limited, so a server that never answers ends the run instead of looping for ever.
/// </summary>
internal sealed class DialogAnswerer
{
    public const int MaxRetries = 10;
    public const double RetryDelaySeconds = 1.0;

    // Label keys of the dialogs' buttons: start the download, continue on the carrier network, check again /
    // retry / reconnect, and the two quit labels.
    private const string StartKey = "10012", ContinueKey = "10014", RetryKey = "10011";
    private static readonly string[] QuitKeys = ["10008", "10016"];

    private readonly DialogAnswer _answer;
    private readonly Func<UpdateDialog?> _shownDialog;
    private UpdateDialog? _seen, _answered;
    private double _seenAt;
    private int _retries;

    public DialogAnswerer(DialogAnswer answer, Func<UpdateDialog?> shownDialog)
    {
        ArgumentNullException.ThrowIfNull(shownDialog);
        _answer = answer;
        _shownDialog = shownDialog;
    }

    /// <summary>The dialogs of the boot manager registered with the facade.</summary>
    public static DialogAnswerer ForBoot(DialogAnswer answer)
    {
        GameManager? boot = null;
        return new DialogAnswerer(answer, () =>
        {
            if (EngineObject.IsNullOrDestroyed(boot)) boot = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
            return EngineObject.IsNullOrDestroyed(boot) ? null : boot!.HotUpdateView?.ShownDialog;
        });
    }

    /// <summary>The text of the dialog at which the run was quit, or null.</summary>
    public string? QuitAt { get; private set; }

    public int Retries => _retries;

    /// <summary>Answers the dialog on screen, if it has not been answered yet; <paramref name="now"/> is in seconds.</summary>
    public void Step(double now)
    {
        UpdateDialog? dialog = _shownDialog();
        if (dialog is null || ReferenceEquals(dialog, _answered)) return;
        if (!ReferenceEquals(dialog, _seen))
        {
            _seen = dialog;
            _seenAt = now;
        }
        if (_answer == DialogAnswer.Confirm)
        {
            if ((Find(dialog, StartKey) ?? Find(dialog, ContinueKey)) is { } goOn)
            {
                Press(dialog, goOn);
                return;
            }
            if (Find(dialog, RetryKey) is { } retry && _retries < MaxRetries)
            {
                if (now - _seenAt < RetryDelaySeconds) return;
                _retries++;
                Press(dialog, retry);
                return;
            }
        }
        QuitAt = dialog.Text;
        UpdateDialog.Button? quit = QuitKeys.Select(key => Find(dialog, key)).FirstOrDefault(b => b is not null);
        if (quit is not null) Press(dialog, quit);
        else
        {
            _answered = dialog;
            Application.Quit();
        }
    }

    private void Press(UpdateDialog dialog, UpdateDialog.Button button)
    {
        _answered = dialog;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Unattended: dialog \"{OneLine(dialog.Text)}\" answered with \"{button.LabelKey}\"."));
        button.Press();
    }

    private static UpdateDialog.Button? Find(UpdateDialog dialog, string labelKey) =>
        dialog.Buttons.FirstOrDefault(b => b.LabelKey == labelKey);

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
