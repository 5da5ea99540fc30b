using System.Globalization;
using PanelDiary.App.Survey;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// An emoji scale: one row per emoji category, each emoji with radio buttons numbered 1, 2, … along the
/// row, and the "Other" and "None" options as text choices beneath the rows. Every radio button and text
/// choice is in one toggle group, so the question has one selection. The answer is the selected rating,
/// the "Other" text, or "None".
/// </summary>
public class EmojiView : QuestionView
{
    public const string NoOptionsMessage = "Options cannot be null or empty for Emoji Type";

    private readonly ToggleGroup _singleChoiceGroup;
    private readonly UIObject _optionsHolder;
    private readonly UIObject _textChoicesHolder;
    private int optionID;
    private readonly List<ToggleChoiceOptionView> _generatedToggleBtns = new();
    private readonly Dictionary<ToggleChoiceOptionView, EmojiRadioButton> _radioOf = new();
    private readonly List<ToggleChoiceOptionView> _textChoices = new();
    private string quesDesc = "";
    public readonly List<EmojiCategoryView> emojiCategories = new();
    private int buttonRating;
    private QuestionType quesType;

    // A recorded rating put back before its radio buttons were first shown: the first to register with it takes it.
    private string? _recordedRating;

    public EmojiView() : base(nameof(EmojiView))
    {
        _singleChoiceGroup = AddChild(new ToggleGroup("Group-Emoji") { IgnoreLayout = true, AllowSwitchOff = false });
        _optionsHolder = StubHolder.AddChild(new UIObject("EmojiRows") { ChildLayout = ChildLayout.Vertical, Spacing = 14 });
        _textChoicesHolder = StubHolder.AddChild(new UIObject("TextChoices") { ChildLayout = ChildLayout.Vertical, Spacing = 8 });
    }

    /// <summary>The radio buttons' option views, each once, in the order they registered.</summary>
    public IReadOnlyList<ToggleChoiceOptionView> RadioOptionViews => _generatedToggleBtns;

    /// <summary>The "Other" and "None" choices, in display order.</summary>
    public IReadOnlyList<ToggleChoiceOptionView> TextChoices => _textChoices;

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        if (question.Options is not { Count: > 0 } options) throw new InvalidOperationException(NoOptionsMessage);
        quesType = question.QuestionType;
        optionID = options[0].id;
        quesDesc = question.QuestionDesc;
        buttonRating = 1;
        // Stable: among equal sequences the list order stays.
        var ordered = options.OrderBy(o => o.OptionSequence).ToList();
        // Rows in the order their categories first appear; "Other" and "None" carry no category.
        var row = 0;
        foreach (var category in ordered.Where(o => o.commonEmojiId != 0).Select(o => o.commonEmojiId).Distinct())
        {
            row++;
            var rowView = _optionsHolder.AddChild(new EmojiCategoryView(category));
            emojiCategories.Add(rowView);
            buttonRating = 1;
            foreach (var option in ordered.Where(o => o.commonEmojiId == category))
            {
                var image = rowView._imageHolder.AddChild(new EmojiImage());
                image.GenerateView(Services, option, row, category, buttonRating);
                buttonRating += EmojiImage.RadioButtonsPerEmoji;
            }
        }
        foreach (var option in ordered.Where(o => o.commonEmojiId == 0))
        {
            var choice = _textChoicesHolder.AddChild(new ToggleChoiceOptionView { Name = "Option-" + option.OptionDesc });
            choice.GenerateView(option);
            choice.Toggle.SetIsOnWithoutNotify(false);
            choice.Toggle.Group = _singleChoiceGroup;
            _textChoices.Add(choice);
        }
    }

    /// <summary>A radio button shown for the first time joins the question's group, unselected.</summary>
    public void RegisterRadioButton(EmojiRadioButton radio)
    {
        ArgumentNullException.ThrowIfNull(radio);
        var view = radio.OptionView;
        if (_radioOf.ContainsKey(view)) return;
        view.Toggle.SetIsOnWithoutNotify(false);
        view.Toggle.Group = _singleChoiceGroup;
        _radioOf[view] = radio;
        _generatedToggleBtns.Add(view);
        if (_recordedRating != null && radio.rating.ToString(CultureInfo.InvariantCulture) == _recordedRating)
        {
            _recordedRating = null;
            view.Handler.ShowSelected(true);
        }
    }

    /// <summary>
    /// A text choice by its text ("Other-" and the text for an Other); a rating on the first radio button
    /// with that number (the record does not say the row).
    /// </summary>
    public override void ShowRecordedAnswer(QuestionAnswerList.AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.answerList is not [{ answer: { } answer }, ..]) return;
        var text = _textChoices.Find(v => v.GetLabel == answer)
            ?? (answer.StartsWith(ChoiceOptions.OtherPrefix, StringComparison.Ordinal) ? _textChoices.Find(v => v.GetLabel == ChoiceOptions.Other) : null);
        if (text != null)
        {
            if (text.GetLabel != answer) text.GetLabel = answer;
            text.Handler.ShowSelected(true);
            return;
        }
        var radio = _radioOf.FirstOrDefault(r => r.Value.rating.ToString(CultureInfo.InvariantCulture) == answer).Key;
        if (radio != null) radio.Handler.ShowSelected(true);
        else _recordedRating = answer;
    }

    public override void DestroyQuestionsStub()
    {
        foreach (var view in _generatedToggleBtns) view.Destroy();
        foreach (var view in _textChoices) view.Destroy();
        _generatedToggleBtns.Clear();
        _radioOf.Clear();
        _textChoices.Clear();
        foreach (var rowView in emojiCategories) rowView.Destroy();
        emojiCategories.Clear();
    }

    public override bool IsQuestionAnswered() => _singleChoiceGroup.AnyTogglesOn();

    public override void RecordAnswer()
    {
        var data = new QuestionAnswerList.AnswerData();
        var selected = _generatedToggleBtns.Concat(_textChoices).FirstOrDefault(v => v.Toggle.IsOn);
        if (selected != null)
        {
            var label = selected.GetLabel;
            string? answer;
            if (label == ChoiceOptions.Other) answer = Services.Surveys.OtherOptionValueOf(_activeQuestion.QuestionId);
            else if (_radioOf.TryGetValue(selected, out var radio)) answer = radio.rating.ToString(CultureInfo.InvariantCulture);
            // A text choice records its text: "None", or "Other-" and the text confirmed for it.
            else answer = label;
            data.answerList.Add(new QuestionAnswerList.AnswerList(optionID, quesType, answer, quesDesc));
        }
        Report(data);
    }
}
