/*
 * Checks that the card of the more-products question fits its text. The test replaces the label's
 * text, lets the layout run, and compares the rectangles of card, question and No button, with Y
 * growing downwards.
 */
using PanelDiary.App.Schedule;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Diary;

/// <summary>The more-products question's card around question texts of one to several lines.</summary>
public class MoreProductsQuestionTests
{
    public static TheoryData<string> Questions => new()
    {
        "Do you have more products to add?",
        OccasionalQuesScreen.QuestionText,
        "Haben Sie auf diesem Einkauf noch weitere Produkte gekauft, die Sie heute in Ihrem Tagebuch eintragen möchten?",
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void The_card_ends_below_its_buttons_with_the_question_above_them(string question)
    {
        using var app = DiaryApp.Start(DiaryApp.Details()).LandHome();
        app.Host.Screens.Activate<OccasionalQuesScreen>();
        var label = app.Host.Host.Find<TextLabel>(OccasionalQuesScreen.QuestionName);
        label.Text = question;
        // The rectangles are read only after these steps, so that they reflect the new text.
        app.Host.Step(2);

        var card = label.Parent!.Rect;
        var buttons = app.Host.Host.Find<Button>(OccasionalQuesScreen.NoButtonName).Rect;
        var text = label.Rect;
        // The buttons end 24 above the card's bottom edge, within half a unit: a card ending at
        // 500 needs them to end at 476.
        Assert.Equal(card.Bottom - 24, buttons.Bottom, 0.5f);
        Assert.Equal(card.Y + 28, text.Y, 0.5f);
        Assert.True(text.Bottom <= buttons.Y, $"the question ({text}) runs into the buttons ({buttons})");
        // A clipped label could also stay clear of the buttons, so its height is compared with
        // what the text needs at that width.
        Assert.True(text.Height >= label.GetPreferredHeight(text.Width) - 0.5f, "the question is cut off");
    }
}
