/*
 * Checks which button a `DialogAnswerer` presses and when, using plain numbers as its clock. A
 * test puts a dialog in `_shown`, which the answerer reads through a callback, then calls `Step`
 * with rising times. The outcome is read from the keys collected in `_pressed` and from `QuitAt`,
 * which stays null as long as the run may go on.
 */
using Tessarin;

namespace Nimbo.Desktop.Tests;

public sealed class DialogAnswererTests
{
    private UpdateDialog? _shown;
    private readonly List<string> _pressed = new();

    private UpdateDialog Show(params string[] labelKeys)
    {
        // Pressing a button only records its key and leaves the dialog in `_shown`, so a repeated
        // press would show up in `_pressed`.
        _shown = new UpdateDialog("text of " + string.Join(",", labelKeys),
            labelKeys.Select(key => new UpdateDialog.Button(key, () => _pressed.Add(key))).ToArray());
        return _shown;
    }

    /// <summary>
    /// The lambda reads the field at each call, so an answerer made before `Show` still sees the
    /// dialog shown later.
    /// </summary>
    private DialogAnswerer Answerer(DialogAnswer answer) => new(answer, () => _shown);

    public static TheoryData<string, string[], string, bool> Dialogs => new()
    {
        // answer, the dialog's buttons, the button pressed, whether the run quits there
        { "confirm", ["10008", "10012"], "10012", false },   // the update's size: start
        { "confirm", ["10008", "10014"], "10014", false },   // carrier network: continue
        { "confirm", ["10008", "10009"], "10008", true },    // version too old: quit, not the store
        { "confirm", ["10008"], "10008", true },             // server state: quit only
        { "confirm", ["10016", "10017"], "10016", true },    // maintenance with a link: quit
        { "quit", ["10008", "10012"], "10008", true },
        { "quit", ["10016", "10011"], "10016", true },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Each_dialog_gets_one_press_of_the_expected_button(string answer, string[] buttons, string pressed, bool quits)
    {
        DialogAnswerer answerer = Answerer(Enum.Parse<DialogAnswer>(answer, ignoreCase: true));
        UpdateDialog dialog = Show(buttons);
        answerer.Step(0);
        // The same dialog is still up five seconds later, and it must not be pressed a second
        // time.
        answerer.Step(5);
        Assert.Equal([pressed], _pressed);
        Assert.Equal(quits ? dialog.Text : null, answerer.QuitAt);
    }

    [Fact]
    public void A_retry_waits_a_second_on_the_clock_and_a_new_showing_is_answered_again()
    {
        DialogAnswerer answerer = Answerer(DialogAnswer.Confirm);
        Show("10016", "10011");
        answerer.Step(10);
        answerer.Step(10.5);
        Assert.Empty(_pressed);
        answerer.Step(11);
        Assert.Equal(["10011"], _pressed);
        answerer.Step(20);
        Assert.Single(_pressed);

        // The labels are the same but the dialog object is new, so the wait starts over: seen at
        // 20, pressed at 21.
        Show("10016", "10011");
        answerer.Step(20);
        answerer.Step(21);
        Assert.Equal(["10011", "10011"], _pressed);
        Assert.Null(answerer.QuitAt);
    }

    [Fact]
    public void Retries_are_limited_and_the_run_then_quits()
    {
        DialogAnswerer answerer = Answerer(DialogAnswer.Confirm);
        double now = 0;
        // The `<=` shows one dialog more than the retries allowed; that last one must get 10016
        // instead of 10011.
        for (int i = 0; i <= DialogAnswerer.MaxRetries; i++)
        {
            Show("10016", "10011");
            answerer.Step(now);
            // The assignment moves the clock and passes the new time, so the next dialog is first
            // seen at the moment this one was answered.
            answerer.Step(now += DialogAnswerer.RetryDelaySeconds);
        }
        Assert.Equal(Enumerable.Repeat("10011", DialogAnswerer.MaxRetries).Append("10016"), _pressed);
        Assert.NotNull(answerer.QuitAt);
    }

    [Fact]
    public void Nothing_is_pressed_without_a_dialog()
    {
        DialogAnswerer answerer = Answerer(DialogAnswer.Quit);
        answerer.Step(0);
        Assert.Empty(_pressed);
        Assert.Null(answerer.QuitAt);
    }
}
