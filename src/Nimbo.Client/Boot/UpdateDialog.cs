namespace Tessarin;

/// <summary>
/// A dialog on the update screen: its text and its visible buttons, left to right. Unattended runs read it
/// and press a button the way a click does.
/// </summary>
public sealed class UpdateDialog
{
    public UpdateDialog(string text, IReadOnlyList<Button> buttons)
    {
        Text = text;
        Buttons = buttons;
    }

    public string Text { get; }

    public IReadOnlyList<Button> Buttons { get; }

    /// <summary>A button by the localisation key of its label ("10012" start the download, "10008" quit, ...).</summary>
    public sealed class Button
    {
        private readonly Action _press;

        public Button(string labelKey, Action press)
        {
            LabelKey = labelKey;
            _press = press;
        }

        public string LabelKey { get; }

        /// <summary>Does what a click on the button does.</summary>
        public void Press() => _press();
    }
}
