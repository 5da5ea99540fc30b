/*
 * Checks the one-button and two-button alerts through the app's test host: texts, callbacks,
 * waiting messages and header colours. A test shows a message, steps the app so that the texts
 * become visible, and clicks a button by name. The two alerts differ in order: the one-button
 * alert runs its callback while it is still up and hides afterwards, and the two-button alert
 * hides first. Both orders must let a callback open a further message without losing it. The
 * one-button alert also keeps later messages waiting until the current one is closed.
 */
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Tests.Shell;

public class AlertTests
{
    [Fact]
    public void The_one_button_alert_runs_its_callback_while_shown_then_hides_and_resets_its_texts()
    {
        using var app = AppTestHost.Start();
        var alert = app.AlertOne;
        // These start as null so that a callback that did not run fails the checks below, because
        // null is neither true nor 1.
        bool? shownDuringCallback = null;
        int? stackDuringCallback = null;

        alert.ShowPopUp("Saved", "Your answers were saved.", MessageType.Message, "Great", () =>
        {
            shownDuringCallback = alert.ActiveSelf;
            stackDuringCallback = app.Popups.ScreenStack.Count;
        });
        app.Step();
        app.ExpectText("Your answers were saved.");
        Assert.Contains("Great", app.VisibleTexts);

        app.Click(AlertMessageOne.CloseButtonName);

        Assert.True(shownDuringCallback);
        Assert.Equal(1, stackDuringCallback);
        Assert.False(alert.ActiveSelf);
        Assert.Empty(app.Popups.ScreenStack);
        // Hiding clears the header and body and puts the button text back to "Close", so "Great"
        // cannot leak into the next message.
        Assert.Equal(("", "", "Close"), (alert.HeaderText, alert.BodyText, alert.ButtonText));
        Assert.DoesNotContain("Your answers were saved.", app.VisibleTexts);
    }

    /// <summary>
    /// The second message gives neither a button text nor a callback, so anything left over from
    /// the first would show up as "Retry" or as a second call.
    /// </summary>
    [Fact]
    public void The_one_button_alert_keeps_its_button_text_unless_given_one_and_forgets_its_callback_when_hidden()
    {
        using var app = AppTestHost.Start();
        var alert = app.AlertOne;
        var calls = 0;
        alert.ShowPopUp("H", "B", MessageType.Message, "Retry", () => calls++);
        app.Click(AlertMessageOne.CloseButtonName);

        alert.ShowPopUp("H2", "B2", MessageType.Error, null);
        app.Step();
        Assert.Equal("Close", alert.ButtonText);
        app.Click(AlertMessageOne.CloseButtonName);

        // Two alerts were closed but one call was counted, so the first callback was dropped when
        // its alert was hidden.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The first alert is still up when its callback shows the second message. Closing the first
    /// must then bring up the second, and must not hide it or clear the callback it came with.
    /// </summary>
    [Fact]
    public void A_follow_up_message_shown_from_the_close_callback_stays_up_with_its_own_callback()
    {
        using var app = AppTestHost.Start();
        var alert = app.AlertOne;
        var secondClosed = false;
        alert.ShowPopUp("Sync", "Sync finished.", MessageType.Message, () =>
            alert.ShowPopUp("Points", "You earned 20 points.", MessageType.Message, () => secondClosed = true));
        app.Step();

        app.Click(AlertMessageOne.CloseButtonName);

        Assert.True(alert.ActiveSelf);
        app.ExpectText("You earned 20 points.");
        app.Click(AlertMessageOne.CloseButtonName);
        Assert.True(secondClosed);
        Assert.False(alert.ActiveSelf);
    }

    /// <summary>
    /// Of three messages the first is up, the second waits and the third is withdrawn while
    /// waiting, which leaves a waiting count of 1.
    /// </summary>
    [Fact]
    public void A_message_that_comes_while_another_is_up_waits_for_it_to_be_closed_and_keeps_its_own_button_and_callback()
    {
        using var app = AppTestHost.Start();
        var alert = app.AlertOne;
        var closed = new List<string>();
        alert.ShowPopUp("Points", "You earned 50 points.", MessageType.Message, () => closed.Add("points"));
        alert.ShowPopUp("Success", "Synchronization successful!", MessageType.Message, "Fine", () => closed.Add("sync"));
        alert.ShowPopUp("Withdrawn", "Gone before it came up.", MessageType.Error, () => closed.Add("withdrawn"));
        // The waiting message is identified by its body text, not by its header "Withdrawn".
        alert.Withdraw("Gone before it came up.");
        app.Step();

        app.ExpectText("You earned 50 points.");
        Assert.Equal(1, alert.WaitingCount);
        app.Click(AlertMessageOne.CloseButtonName);
        app.ExpectText("Synchronization successful!");
        // The button text is kept with the waiting message and applied once that message comes up.
        Assert.Equal("Fine", alert.ButtonText);
        app.Click(AlertMessageOne.CloseButtonName);

        // The callbacks ran in the order the messages were shown, and withdrawing a message does
        // not run its callback.
        Assert.Equal(["points", "sync"], closed);
        Assert.False(alert.ActiveSelf);
        Assert.Equal(0, alert.WaitingCount);
    }

    /// <summary>
    /// Repeated failures with the same text must not pile up as waiting messages that the user
    /// would have to close one after another.
    /// </summary>
    [Fact]
    public void Settings_that_cannot_be_written_again_and_again_are_told_once_not_once_a_change()
    {
        // A full disk: every write of the settings file fails, as each setting a sync changes tries one.
        using var app = AppTestHost.Start(new Testing.TestAppOptions
        {
            DataFolder = path => new RecordingDataFolder(path)
            {
                Fault = (operation, relative) => operation == "CreateNewFile" && relative.Contains(Desktop.Platform.JsonFileStoredSettings.DefaultFileName, StringComparison.Ordinal)
                    ? new IOException("No space left on device") : null,
            },
        });
        var alert = app.AlertOne;
        // The minute differs in each round (00, 01, 02), so all three calls change the stored
        // value and attempt a write.
        for (var i = 0; i < 3; i++) app.Stored.SetString(PanelDiary.App.Account.StoredKeys.LastAnswerAccepted, "2026-12-24T09:0" + i + ":00Z");
        app.Step();

        app.ExpectText(AppServices.SettingsWriteFailedText);
        // The first failure is on screen, and the other two have added nothing behind it.
        Assert.Equal(0, alert.WaitingCount);
        app.Click(AlertMessageOne.CloseButtonName);
        Assert.False(alert.ActiveSelf);
        // Told again when it happens again after the message was closed.
        app.Stored.SetString(PanelDiary.App.Account.StoredKeys.LastAnswerAccepted, "2026-12-24T10:00:00Z");
        app.Step();
        app.ExpectText(AppServices.SettingsWriteFailedText);
    }

    /// <summary>
    /// Each case clicks one button and expects its callback alone, run once and with the alert
    /// already hidden.
    /// </summary>
    [Theory]
    [InlineData(AlertMessageTwo.YesButtonName, "ok")]
    [InlineData(AlertMessageTwo.NoButtonName, "cancel")]
    public void The_two_button_alert_hides_itself_before_it_runs_the_chosen_callback(string button, string expected)
    {
        using var app = AppTestHost.Start();
        var alert = app.AlertTwo;
        var calls = new List<string>();
        bool? shownDuringCallback = null;
        // Mind the argument order: the button texts are given as confirm then cancel, but the
        // callbacks as cancel then confirm. Swapping the callbacks would compile and run the wrong
        // action.
        alert.ShowPopUp("Are you sure?", "Internet is available, do you want to sync pending files?", "Sync", "Later",
            MessageType.Warning,
            () => { calls.Add("cancel"); shownDuringCallback = alert.ActiveSelf; },
            () => { calls.Add("ok"); shownDuringCallback = alert.ActiveSelf; });
        app.Step();
        Assert.Contains("Sync", app.VisibleTexts);
        Assert.Contains("Later", app.VisibleTexts);

        app.Click(button);

        Assert.Equal([expected], calls);
        // A null value would fail here too, so this also proves that one of the callbacks ran.
        Assert.False(shownDuringCallback);
        Assert.Empty(app.Popups.ScreenStack);
        Assert.Equal(("", ""), (alert.HeaderText, alert.BodyText));
    }

    /// <summary>
    /// The alert has cleared itself before the callback runs, so what the callback sets for the
    /// second question is not wiped afterwards.
    /// </summary>
    [Fact]
    public void A_follow_up_question_shown_from_a_callback_keeps_its_callbacks()
    {
        using var app = AppTestHost.Start();
        var alert = app.AlertTwo;
        var confirmed = false;
        alert.ShowPopUp("Sign out?", "You will be signed out.", MessageType.Warning, null,
            () => alert.ShowPopUp("Really?", "Unsynced answers will be lost.", MessageType.Error, null, () => confirmed = true));
        app.Step();

        app.Click(AlertMessageTwo.YesButtonName);
        // The same button name now belongs to the second question, whose confirm callback sets the
        // flag.
        app.Click(AlertMessageTwo.YesButtonName);

        Assert.True(confirmed);
    }

    /// <summary>
    /// The value 7 has no name in the cases above it and stands for an unknown type, for which
    /// black is expected.
    /// </summary>
    [Theory]
    [InlineData(MessageType.Message, "Message")]
    [InlineData(MessageType.Warning, "Warning")]
    [InlineData(MessageType.Error, "Error")]
    [InlineData((MessageType)7, null)]
    public void The_header_colour_follows_the_message_type(MessageType type, string? configured)
    {
        using var app = AppTestHost.Start();
        var colors = AppTestHost.ShippedConfig.AlertColors;
        // Attribute arguments must be constants, so the cases carry a name, and the colour is
        // looked up here in the shipped configuration.
        var expected = configured switch
        {
            "Message" => colors.Message,
            "Warning" => colors.Warning,
            "Error" => colors.Error,
            _ => Color.Black,
        };
        var alert = app.AlertOne;

        alert.ShowPopUp("Header", "Body", type, null);

        Assert.Equal(expected, alert.GetHeaderColor(type));
        Assert.Equal(expected, alert.HeaderColor);
    }
}
