using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using AnswerMap = System.Collections.Generic.OrderedDictionary<int, PanelDiary.App.Survey.QuestionAnswerList.AnswerData>;

namespace PanelDiary.App.Survey;

/// <summary>
/// The run screen: a welcome view, then one question at a time with its progress markers, Next and
/// Back, skips for questions that do not apply, and an end view. Answers are kept per question id in
/// the order first given, and handed to the done-action when the respondent presses Done.
/// </summary>
public class SurveyScreen : ScreenBase, ISurveyScreen
{
    public const string NextButtonName = "Btn-Next";
    public const string BackButtonName = "Btn-Back";
    public const string StartButtonName = "Btn-Start";
    public const string DoneButtonName = "Btn-Done";
    public const string WelcomeMessageName = "Lbl-WelcomeMessage";
    public const string EndMessageName = "Lbl-EndMessage";
    public const string SubmitText = "Submit";
    public const string SkipText = "Skip";
    public const string BackText = "Back";
    public const string StartText = "Start";
    public const string DoneText = "Done";
    public const string WelcomeHeadingText = "Welcome";
    public const string ThankYouOccasionText = "Thank you for sharing initial details, Tell me more";
    public const string ThankYouSurveyText = "Thank you for taking the survey";

    private QuestionsCountView _questionsCountView = null!;
    private UIObject _QuestionViewsHolder = null!;
    private Panel _headerStub = null!;
    private UIObject _startView = null!;
    private UIObject _endView = null!;
    private UIObject _surveyView = null!;
    private TextLabel _endMessage = null!;
    private TextLabel _welcomeMessage = null!;
    private TextLabel _welcomeHeading = null!;
    private Panel _surveyTopBar = null!;
    private Button _backButton = null!;
    private Button _submitButton = null!;

    private readonly List<QuestionView> _generatedViews = new();
    private int _curQuestionIndex;
    private List<ISurveyQuestion> allQuestions = new();
    private QuestionView? _activeView;
    private Func<IEnumerable<KeyValuePair<int, QuestionAnswerList.AnswerData>>, bool>? _locRef_OnSurveyDone;
    private AnswerMap _surveyAnswers = new();
    public bool isLocationQues;

    // Completion runs once per arrival at the end (several skip paths can reach it in one step); the
    // submission once per run.
    private bool _completed;
    private bool _ended;

    public SurveyScreen() : base(nameof(SurveyScreen))
    {
        BuildLayout();
    }

    public IReadOnlyList<QuestionView> GeneratedViews => _generatedViews;
    public QuestionView? ActiveView => _activeView;
    public int CurrentQuestionIndex => _curQuestionIndex;
    public QuestionsCountView CountView => _questionsCountView;
    public IReadOnlyDictionary<int, QuestionAnswerList.AnswerData> Answers => _surveyAnswers;
    public bool IsWelcomeShown => _startView.ActiveSelf;
    public bool IsEndShown => _endView.ActiveSelf;
    public string SubmitCaption => _submitButton.Label!.Text;

    private UserInfo Session => Services.Session;

    /// <summary>Starts a run of <paramref name="questions"/> at <paramref name="startIndex"/>; <paramref name="done"/> takes the answers at the end.</summary>
    public void DisplaySurvey(List<ISurveyQuestion> questions, Func<IEnumerable<KeyValuePair<int, QuestionAnswerList.AnswerData>>, bool> done, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(questions);
        _MakeViews(questions, done);
        _curQuestionIndex = startIndex;

        _headerStub.SetActive(true);
        _startView.SetActive(true);
        _endView.SetActive(false);
        _surveyView.SetActive(false);

        _endView.SetActive(false);
        if (Session.ShowWelcomeNote)
        {
            _WelcomeMessage(Services.Offline._ReadWelcomeMessage());
            _welcomeHeading.Text = Session.ActiveProject?.projectName ?? WelcomeHeadingText;
            _startView.SetActive(true);
            _welcomeHeading.SetActive(true);
            _surveyView.SetActive(false);
            _backButton.SetActive(false);
            Session._ShowWelcomeNote(false);
        }
        else
        {
            _startView.SetActive(false);
            _welcomeHeading.SetActive(false);
            _surveyView.SetActive(true);
            _backButton.SetActive(true);
        }

        if (Session.CurrentSurveyType == UserInfo.SurveyType.Demography) Services.SurveyTimer._StartTimer();
        else _surveyTopBar.SetActive(false);

        if (_generatedViews.Count == 0) return;
        _activeView = _generatedViews[_curQuestionIndex];
        if (_CheckIfBarcodeDetailsFound(_curQuestionIndex, true))
        {
            _questionsCountView.UpdateToGrey(0);
            return;
        }
        if (_CheckingLocationQues(_curQuestionIndex, true)) return;
        _questionsCountView.UpdateToGreen(_curQuestionIndex);
        _activeView.ToggleVisibility(true);
    }

    /// <summary>
    /// Builds a run again as a savepoint left it: the recorded answers in their order and in their
    /// views, and <paramref name="shownIndex"/> shown (the end view when it is past the last question).
    /// No welcome view, and the survey timer keeps the start it was given.
    /// </summary>
    public void ResumeSurvey(List<ISurveyQuestion> questions, Func<IEnumerable<KeyValuePair<int, QuestionAnswerList.AnswerData>>, bool> done,
        IEnumerable<QuestionAnswerList> answers, int shownIndex)
    {
        ArgumentNullException.ThrowIfNull(questions);
        ArgumentNullException.ThrowIfNull(answers);
        _MakeViews(questions, done);
        foreach (var answer in answers)
        {
            var data = new QuestionAnswerList.AnswerData(answer.answerList ?? new List<QuestionAnswerList.AnswerList>());
            _surveyAnswers[answer.questionId] = data;
            _generatedViews.Find(v => v.ActiveQuestion.QuestionId == answer.questionId)?.ShowRecordedAnswer(data);
        }
        _headerStub.SetActive(true);
        _startView.SetActive(false);
        _welcomeHeading.SetActive(false);
        _endView.SetActive(false);
        _surveyView.SetActive(true);
        _backButton.SetActive(true);
        Session._ShowWelcomeNote(false);
        if (Session.CurrentSurveyType != UserInfo.SurveyType.Demography) _surveyTopBar.SetActive(false);
        if (_generatedViews.Count == 0) return;
        _curQuestionIndex = Math.Clamp(shownIndex, 0, _generatedViews.Count);
        if (_curQuestionIndex == _generatedViews.Count)
        {
            _activeView = _generatedViews[^1];
            _questionsCountView.UpdateToGreen(_generatedViews.Count - 1);
            _CompletedQuestions();
            return;
        }
        _activeView = _generatedViews[_curQuestionIndex];
        _questionsCountView.UpdateToGreen(_curQuestionIndex);
        _activeView.ToggleVisibility(true);
    }

    private void _MakeViews(List<ISurveyQuestion> questions, Func<IEnumerable<KeyValuePair<int, QuestionAnswerList.AnswerData>>, bool> done)
    {
        HomeLanding.HideTopNavigation(Services.Screens!);
        _DestroyGeneratedItems();
        allQuestions = questions;
        _surveyAnswers = new AnswerMap();
        _completed = false;
        _ended = false;
        _questionsCountView.GenerateView(questions.Count);
        for (var i = 0; i < questions.Count; i++)
        {
            var question = questions[i];
            question.QuestionNumber = i + 1;
            var view = QuestionKindTable.ViewFor(question.QuestionType)
                ?? throw new InvalidOperationException(question.QuestionType + "Not implemented");
            view.SetActive(false);
            view.AttachServices(Services);
            _QuestionViewsHolder.AddChild(view);
            view.GenerateView(question);
            view.ListenForAnsweringQuestion(_OnAnswerQuestion);
            _generatedViews.Add(view);
        }
        _locRef_OnSurveyDone = done;
    }

    // The respondent moved on from a question and the run goes on: its state is kept on the device.
    private void _KeepSavepoint()
    {
        if (!IsActive || _ended || _generatedViews.Count == 0) return;
        Services.Surveys.KeepSavepoint(_surveyAnswers, _curQuestionIndex);
    }

    /// <summary>Sets the welcome text, each break tag a line break.</summary>
    public void _WelcomeMessage(string text) => _welcomeMessage.Text = ReplaceBreakTags(text);

    public static string ReplaceBreakTags(string text) =>
        (text ?? "").Replace("<br>", "\n", StringComparison.Ordinal).Replace("</br>", "\n", StringComparison.Ordinal)
            .Replace("<br/>", "\n", StringComparison.Ordinal);

    /// <summary>Whether an answer of this run to <paramref name="questionId"/> holds one of <paramref name="relatedAnswers"/>.</summary>
    public bool CheckAnswer(int questionId, List<string> relatedAnswers)
    {
        if (relatedAnswers is not { Count: > 0 } || !_surveyAnswers.TryGetValue(questionId, out var data)) return false;
        return data.answerList.Exists(entry => entry.answer != null
            && relatedAnswers.Exists(related => entry.answer.Contains(related, StringComparison.Ordinal)));
    }

    /// <summary>Keeps the answer of a question, replacing an earlier one; a location answer is stored as a place too.</summary>
    public void _OnAnswerQuestion(int questionId, QuestionAnswerList.AnswerData data)
    {
        _surveyAnswers[questionId] = data;
        if (isLocationQues) Services.Location._SaveLocationData(data);
    }

    /// <summary>Next: the active question records its answer and, when it may, the run moves on.</summary>
    public void _OnSubmitBtnClick()
    {
        if (_activeView == null || !_activeView.CanMoveToNextQuestion) return;
        _curQuestionIndex += 1;
        if (_curQuestionIndex >= _generatedViews.Count)
        {
            _curQuestionIndex = _generatedViews.Count;
            _CompletedQuestions();
            _KeepSavepoint();
            return;
        }
        _activeView.ToggleVisibility(false);
        CanShowQuestion(_curQuestionIndex, true);
        _KeepSavepoint();
    }

    /// <summary>Back: the question before (skipping those that do not apply), the run left before the first.</summary>
    public void _OnBackBtnClick()
    {
        _MoveBack();
        _KeepSavepoint();
    }

    private void _MoveBack()
    {
        _curQuestionIndex -= 1;
        if (_curQuestionIndex < 0)
        {
            DestroyAllQues();
            return;
        }
        if (_curQuestionIndex < _generatedViews.Count - 1 || !_endView.ActiveSelf)
        {
            _activeView?.ToggleVisibility(false);
            CanShowQuestion(_curQuestionIndex, false);
            if (!IsActive || _curQuestionIndex < 0 || _curQuestionIndex >= _generatedViews.Count || _endView.ActiveSelf) return;
            if (_curQuestionIndex + 1 < _generatedViews.Count) _generatedViews[_curQuestionIndex + 1].ToggleVisibility(false);
            _activeView = _generatedViews[_curQuestionIndex];
            _activeView.ToggleVisibility(true);
            _questionsCountView.UpdateView(_curQuestionIndex);
            return;
        }
        // Back on the end view: the last question again, as it was.
        _completed = false;
        _endView.SetActive(false);
        _surveyView.SetActive(true);
    }

    /// <summary>Examines the question at <paramref name="position"/>: shown, or skipped in the direction of travel.</summary>
    public void CanShowQuestion(int position, bool forward)
    {
        if (position >= _generatedViews.Count)
        {
            _curQuestionIndex = _generatedViews.Count;
            _CompletedQuestions();
            return;
        }
        if (position < 0)
        {
            DestroyAllQues();
            return;
        }
        if (_CheckIfBarcodeDetailsFound(position, forward)) return;
        if (_CheckingLocationQues(position, forward)) return;
        if (Services.Surveys._FetchDisplayLogic(position))
        {
            _activeView = _generatedViews[position];
            _activeView.ToggleVisibility(true);
            _questionsCountView.UpdateView(position);
            return;
        }
        if (_curQuestionIndex >= _generatedViews.Count)
        {
            _CompletedQuestions();
            return;
        }
        _curQuestionIndex += forward ? 1 : -1;
        if (_curQuestionIndex < 0)
        {
            DestroyAllQues();
            return;
        }
        CanShowQuestion(_curQuestionIndex, true);
    }

    // The product skip: with the scanned product's details found, a question asked only for unknown
    // products is passed over. True when the question was dealt with here.
    private bool _CheckIfBarcodeDetailsFound(int position, bool forward)
    {
        if (!Session.haveBarcodeDetails) return false;
        if (_curQuestionIndex >= _generatedViews.Count)
        {
            _CompletedQuestions();
            return true;
        }
        if (!Services.Surveys._CheckIfBarcodeIsFound(position)) return false;
        if (forward)
        {
            _curQuestionIndex += 1;
            CanShowQuestion(_curQuestionIndex, true);
        }
        else
        {
            _curQuestionIndex -= 1;
            if (_curQuestionIndex >= 0) CanShowQuestion(_curQuestionIndex, false);
            else DestroyAllQues();
        }
        return true;
    }

    // The location skip: a location question is passed over, answered with the known place, while the
    // respondent stays near the place confirmed first. True when the question was dealt with here.
    private bool _CheckingLocationQues(int position, bool forward)
    {
        var surveys = Services.Surveys;
        isLocationQues = surveys.CheckForLocationQuestion(position);
        if (!isLocationQues) return false;
        var location = Services.Location;
        location.LocationFilePath(LocationServicesFileName, out var file);
        if (!location.isLocationAccessAllowed || !Services.Device.DataFolder.FileExists(file) || location._HasLocationChanged()) return false;

        _questionsCountView.UpdateToGrey(position);
        var question = allQuestions[position];
        var firstOption = question.Options is { Count: > 0 } options ? options[0].id : 0;
        _surveyAnswers[question.QuestionId] = new QuestionAnswerList.AnswerData(
            [new QuestionAnswerList.AnswerList(firstOption, QuestionType.SingleChoice, location.locName, null)]);
        _curQuestionIndex += forward ? 1 : -1;
        if (_curQuestionIndex < 0) DestroyAllQues();
        else CanShowQuestion(_curQuestionIndex, true);
        return true;
    }

    private const string LocationServicesFileName = Location.LocationServices.fileName;

    /// <summary>Start on the welcome view: a demography questionnaire begins; anything else goes home.</summary>
    public void _StartSurvey()
    {
        _surveyTopBar.SetActive(false);
        _welcomeHeading.SetActive(false);
        _startView.SetActive(false);
        _endView.SetActive(false);
        if (Session.QuestionnaireType == QuestionnaireType.DemographyDesc && _generatedViews.Count > 0)
        {
            _surveyView.SetActive(true);
            _backButton.SetActive(true);
            return;
        }
        _DestroyGeneratedItems();
        Services.Navigation?.Close<SurveyScreen>();
        // The welcome note's caller goes on to the home screen through project selection.
        Services.Surveys._localRef_OnSurveryDone?.Invoke();
    }

    /// <summary>The run reached its end: the end view, or for a diary product the submission at once.</summary>
    public void _CompletedQuestions()
    {
        if (_completed) return;
        _completed = true;
        _headerStub.SetActive(true);
        _startView.SetActive(false);
        _surveyView.SetActive(false);
        if (Session.CurrentSurveyType == UserInfo.SurveyType.Diary)
        {
            _OnEndSurvey();
            if (_ended) return;
            // Not saved (the respondent was told): the end view's Done tries again, instead of a run screen with nothing on it.
        }
        _endMessage.Text = Session.CurrentSurveyType == UserInfo.SurveyType.Occasion
            ? AccountAlerts.LabelOr(LabelType.THANK_YOU_OCCASION, ThankYouOccasionText)
            : AccountAlerts.LabelOr(LabelType.THANK_YOU_SURVEY, ThankYouSurveyText);
        _endView.SetActive(true);
    }

    /// <summary>Done: the answers are submitted, and the flow goes on by survey kind.</summary>
    public void _OnEndSurvey()
    {
        if (_ended) return;
        Services.SurveyTimer.StopTimer();
        var surveys = Services.Surveys;
        surveys._OnSubmitIncompleteSurvey(false);
        var kind = Session.CurrentSurveyType;
        var answers = _surveyAnswers.ToList();
        if (_locRef_OnSurveyDone != null && !_locRef_OnSurveyDone(answers)) return;
        _ended = true;
        _DestroyGeneratedItems();
        switch (kind)
        {
            case UserInfo.SurveyType.Adhoc:
            case UserInfo.SurveyType.Demography:
                Services.Offline.DeleteFileNames();
                break;
            case UserInfo.SurveyType.Diary:
                Debug.Log("Diary answer saved; the occasional question follows.");
                Services.Navigation?.Open<Schedule.OccasionalQuesScreen>();
                break;
            case UserInfo.SurveyType.Occasion:
                Services.Offline._OpenBarcodeSelectionScreen();
                Services.Location.MoveLocationDataToSynced();
                break;
        }
        if (kind == UserInfo.SurveyType.Demography) Services.Offline._ManualSync();
    }

    /// <summary>Leaves the run without saving anything.</summary>
    public void DestroyAllQues()
    {
        Services.Surveys.DropSavepoint("the respondent left the run");
        _curQuestionIndex = 0;
        _DestroyGeneratedItems();
        Services.Navigation?.Close<SurveyScreen>();
        switch (Session.CurrentSurveyType)
        {
            case UserInfo.SurveyType.Demography:
                Services.BackStack?.OnBackBtnClick(this);
                break;
            case UserInfo.SurveyType.Adhoc:
            case UserInfo.SurveyType.Occasion:
                HomeLanding.ShowHome(Services.Screens!);
                break;
            default:
                Debug.Log("Run left for survey kind " + Session.CurrentSurveyType + ".");
                break;
        }
    }

    public void _DestroyGeneratedItems()
    {
        foreach (var view in _generatedViews)
        {
            view.DestroyQuestionsStub();
            view.Destroy();
        }
        _generatedViews.Clear();
        _activeView = null;
        _questionsCountView.DestroyView();
    }

    public void UpdateSubmitButtonText() => _submitButton.Label!.Text = AccountAlerts.LabelOr(LabelType.SKIP, SkipText);

    public void RevertSubmitButtonText()
    {
        if (IsActive) _submitButton.Label!.Text = AccountAlerts.LabelOr(LabelType.SUBMIT, SubmitText);
    }

    public override void OnButtonClick(object button)
    {
        switch ((button as UIObject)?.Name)
        {
            case NextButtonName: _OnSubmitBtnClick(); break;
            case BackButtonName: _OnBackBtnClick(); break;
            case StartButtonName: _StartSurvey(); break;
            case DoneButtonName: _OnEndSurvey(); break;
        }
    }

    public override void OnBackKeyPressed()
    {
        if (_surveyView.ActiveSelf || _endView.ActiveSelf) _OnBackBtnClick();
    }

    public override void OnShow()
    {
        _surveyTopBar.SetActive(true);
        _submitButton.Label!.Text = AccountAlerts.LabelOr(LabelType.SUBMIT, SubmitText);
    }

    public override void OnHide()
    {
        if (IsActive) return;
        _submitButton.Label!.Text = AccountAlerts.LabelOr(LabelType.SUBMIT, SubmitText);
        allQuestions = new List<ISurveyQuestion>();
        // The tab bar was hidden for the run; the home screen under it takes it back.
        var screens = Services.Screens;
        if (screens?.GetPanel<HomeScreen>() is { IsActive: true } && screens.GetPanel<TopNavigationPanel>() is { IsActive: false } tabs)
            screens.Activate(tabs);
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        _headerStub = background.AddChild(AppTheme.HeaderBar("Survey"));
        // Where the project image goes; a strip along the header for now.
        _surveyTopBar = _headerStub.AddChild(new Panel("TopBar") { BackgroundColor = AppTheme.PrimaryPressed, Anchor = Anchors.Bottom(4), RaycastTarget = false });
        _surveyTopBar.SetActive(false);

        _surveyView = background.AddChild(new UIObject("SurveyView")
        {
            Anchor = Anchors.Fill(new Thickness(0, AppTheme.HeaderHeight, 0, 0)),
            ChildLayout = ChildLayout.Vertical,
        });
        _questionsCountView = _surveyView.AddChild(new QuestionsCountView());
        _QuestionViewsHolder = _surveyView.AddChild(new UIObject("QuestionViews") { Height = Size.Stretch(), ClipChildren = true });
        var buttons = _surveyView.AddChild(new UIObject("Buttons")
        {
            ChildLayout = ChildLayout.Horizontal,
            Spacing = 12,
            Padding = new Thickness(20, 8, 20, 20),
            Height = AppTheme.ButtonHeight + 28,
        });
        _backButton = buttons.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, BackText), LabelType.BACK));
        _backButton.Width = Size.Stretch();
        _backButton.Clicked += OnButtonEventReceived;
        _submitButton = buttons.AddChild(AppTheme.PrimaryButton(NextButtonName, SubmitText));
        _submitButton.Width = Size.Stretch();
        _submitButton.Clicked += OnButtonEventReceived;

        _startView = background.AddChild(new UIObject("StartView")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 20,
        });
        _welcomeHeading = _startView.AddChild(AppTheme.Label("Lbl-WelcomeHeading", WelcomeHeadingText, AppTheme.TitleSize, FontStyle.Bold, TextAlign.Center));
        _welcomeMessage = _startView.AddChild(AppTheme.Label(WelcomeMessageName, "", AppTheme.BodySize, align: TextAlign.Center));
        var start = _startView.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(StartButtonName, StartText), LabelType.START));
        start.Clicked += OnButtonEventReceived;

        _endView = background.AddChild(new UIObject("EndView")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 48, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 24,
        });
        _endMessage = _endView.AddChild(AppTheme.Label(EndMessageName, ThankYouSurveyText, AppTheme.TitleSize, FontStyle.Bold, TextAlign.Center));
        var done = _endView.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(DoneButtonName, DoneText), LabelType.DONE));
        done.Clicked += OnButtonEventReceived;
        _startView.SetActive(false);
        _endView.SetActive(false);
    }
}
