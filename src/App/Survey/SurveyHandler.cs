using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Products;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.Engine;

namespace PanelDiary.App.Survey;

/// <summary>
/// The survey in progress, from the press of a survey item to its submission: its launch record, its
/// questions in run order, its product flags and sequence. Builds a questionnaire into questions and
/// starts the run screen, opens hosted surveys in the in-app browser, and turns a finished run into the
/// submission text that the answer files keep.
/// </summary>
public sealed class SurveyHandler : SingletonBase<SurveyHandler>
{
    /// <summary>Relative path of the demography questionnaire of a project; the project id follows.</summary>
    public const string DemographyPath = "demography/getDemographyByProjectId/";

    public const string SaveFailedHeaderFallback = "Error";
    public const string SaveFailedBodyFallback = "Your answers could not be saved on this device. Please try again.";

    /// <summary>Completion action of the survey in progress.</summary>
    public Action? _localRef_OnSurveryDone;

    /// <summary>The questions of the questionnaire being run, ordered by sequence.</summary>
    public List<TrnQuestion> _surveyTotalQuestions = new();
    public bool isSurveyIncomplete;
    public int prodSequence = 1;

    /// <summary>
    /// The "Other" text last confirmed, as "Other-" and the text, per question id. Kept per question
    /// rather than for the whole process: a cancelled popup must not record a text typed for another
    /// question, maybe of another survey.
    /// </summary>
    public readonly Dictionary<int, string> otherOptionValue = new();

    /// <summary>A single-choice selection moves on by itself.</summary>
    public bool isAutoNextAllowed;
    public bool _isContinueWithoutScan;
    public bool _isBarcodeHistory;
    public SurveyUIData _surveyUIData = new();
    public int langIDIndex;

    /// <summary>Hours, read by the diary.</summary>
    public int timeThresholdForOccasion;
    public int oldTriggerId;
    public bool skipOccasion;
    public bool wasBarcodeFound;
    public bool isCheckPointEnabled;
    public List<QuestionAnswerList> occasionalAns = new();

    /// <summary>The product the product screens confirmed for a diary answer; read when the answer is submitted.</summary>
    public TriggerSurveyBarcode? confirmedProduct;

    // True once this run's product file is written while its answers are not saved yet.
    private bool _productFileWritten;

    private readonly QuestionFactory _factory = new();

    internal SurveyHandler()
    {
        ComponentName = nameof(SurveyHandler);
    }

    public static new SurveyHandler Instance => AppServices.Require().Surveys;

    /// <summary>Raised when a questionnaire cannot be built, with the reason; no run screen opens.</summary>
    public event Action<string>? BuildFailed;

    /// <summary>Raised after an answer file was written for a submission.</summary>
    public event Action? AnswersSaved;

    private UserInfo Session => Services.Session;

    /// <summary>The built questions of <paramref name="data"/>, in run order; throws when one cannot be built.</summary>
    public List<ISurveyQuestion> Build(SurveyQuestionnaireData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var typeName = data.questionnaireType?.questionnaireTypeDesc ?? "";
        if (!_IsSurveyTypeName(typeName))
            throw new FormatException("Questionnaire " + data.questionnaireId + " has the type \"" + typeName + "\", which is no survey kind.");
        Session.SetQuestionnaireType(typeName);
        Session.SetSurveyType((UserInfo.SurveyType)data.questionnaireTypeId);

        // OrderBy is stable: equal sequences keep the record's order.
        _surveyTotalQuestions = (data.trnQuestions ?? new List<TrnQuestion>()).Where(q => q != null).OrderBy(q => q.questionSequence).ToList();
        var built = new List<ISurveyQuestion>(_surveyTotalQuestions.Count);
        for (var i = 0; i < _surveyTotalQuestions.Count; i++)
        {
            var q = _surveyTotalQuestions[i];
            langIDIndex = _CheckQuestionLanguage(q);
            var validation = _ConvertValidationToClass(q.validation);
            q.shouldShowOtherOption = validation.settings.others;
            q.shouldShowNoneOption = validation.settings.none;
            q.shouldShowNeverOption = validation.settings.never;
            q.emojiCategoryIds = validation.settings.emojiCategory;
            var builder = QuestionKindTable.BuilderFor(q, langIDIndex);
            _factory.Construct(builder, q);
            built.Add(builder.Question);
        }
        return built;
    }

    /// <summary>
    /// Builds the questionnaire and starts its run from <paramref name="startIndex"/>; false (and nothing
    /// shown) when it cannot be built.
    /// </summary>
    public bool _BuildQuestions(SurveyQuestionnaireData data, Action? OnSurveyComplete, int startIndex)
    {
        _localRef_OnSurveryDone = OnSurveyComplete;
        _productFileWritten = false;
        List<ISurveyQuestion> built;
        try
        {
            built = Build(data);
        }
        catch (Exception e) when (e is FormatException or NotImplementedException or InvalidCastException)
        {
            return _CannotRun(data, e.Message);
        }
        // A choice question without options builds, but its view has nothing to show: checked before the
        // run screen is made, which would otherwise fail half-built with the tab bar gone.
        if (built.Find(q => q.QuestionType is QuestionType.SingleChoice or QuestionType.MultiChoice && q.Options is not { Count: > 0 }) is { } empty)
            return _CannotRun(data, "choice question " + empty.QuestionId + " has no options.");
        Services.Navigation?.HideWait();
        var screen = Services.Screens?.Activate<SurveyScreen>();
        if (screen == null)
        {
            Debug.LogError("Screen " + nameof(SurveyScreen) + " is not registered; questionnaire " + data.questionnaireId + " not shown.");
            return false;
        }
        screen.DisplaySurvey(built, OnSubmitAnswer, startIndex);
        return true;
    }

    private bool _CannotRun(SurveyQuestionnaireData? data, string why)
    {
        var message = "Questionnaire " + data?.questionnaireId + " cannot be run: " + why;
        Debug.LogError(message);
        Services.Navigation?.HideWait();
        BuildFailed?.Invoke(message);
        return false;
    }

    /// <summary>The demography questionnaire of the session's project from the server.</summary>
    public void GetSurveys() =>
        TakeSurvey(DemographyPath + Session.ProjectId.ToString(CultureInfo.InvariantCulture),
            () => Debug.Log("Demography questionnaire of project " + Session.ProjectId + " ended."));

    /// <summary>Fetches one questionnaire record from the server and runs it.</summary>
    public void TakeSurvey(string path, Action OnSurveyComplete)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(OnSurveyComplete);
        Services.Navigation?.ShowWait();
        Services.Rest.Get<SurveyQuestionnaireData>(new RESTRequest(path), data =>
        {
            if (data?.trnQuestions is not { Count: > 0 })
            {
                OnSurveyComplete();
                Services.Navigation?.HideWait();
                return;
            }
            _BuildQuestions(data, OnSurveyComplete, 0);
        }, (code, message) =>
        {
            Debug.LogError("Questionnaire " + path + " not fetched (" + code + "): " + message);
            Services.Navigation?.HideWait();
            OnSurveyComplete();
        });
    }

    public void _SetSurveyData(SurveyUIData data)
    {
        _surveyUIData = data ?? throw new ArgumentNullException(nameof(data));
        prodSequence = 1;
        _isContinueWithoutScan = false;
        _isBarcodeHistory = false;
    }

    public SurveyUIData GetSurveyData() => _surveyUIData;

    public void IsContinueWithoutScan(bool value)
    {
        _isContinueWithoutScan = value;
        _isBarcodeHistory = false;
    }

    public void IsUsingBarcodeHistory(bool value)
    {
        _isBarcodeHistory = value;
        _isContinueWithoutScan = false;
    }

    public void CheckPointViewEnabled(bool value) => isCheckPointEnabled = value;

    /// <summary>Opens the launch record's survey after a product step: in the app, or its link in the in-app browser.</summary>
    public void _OpenSurvey(bool productFound)
    {
        wasBarcodeFound = productFound;
        var suffix = _isBarcodeHistory || productFound ? "&b=1" : "&b=2";
        if (_surveyUIData.IsInternal)
        {
            Session.SetInternalSurveyValue(true);
            Services.Offline._DisplaySurveyQuestions(_LandHomePage);
            return;
        }
        Session.SetInternalSurveyValue(false);
        var link = HostedSurveyLink.Secure(_surveyUIData.hyperLink ?? "") + suffix;
        Services.Navigation?.OpenHostedSurvey(link, "of trigger " + _surveyUIData.triggerSurveyId);
    }

    /// <summary>Completion of an internal survey opened after a product step: the home screen's panels refresh.</summary>
    public void _LandHomePage() => Services.Screens?.GetPanel<HomeScreen>()?.SetPanelsDirty();

    public int _CheckOptionIndex(TrnQuestionOption option) =>
        TranslationChoice.IndexOf(option?.optionDescTranslationList, Services.Labels.pProjectLanguageId);

    public int _CheckQuestionLanguage(TrnQuestion question) =>
        TranslationChoice.IndexOf(question?.questionDescTranslationList, Services.Labels.pProjectLanguageId);

    public Validation _ConvertValidationToClass(string? validation) => Validation.Parse(validation);

    public bool CheckForOtherOptions(int position) => _ValidationAt(position).settings.others;
    public bool CheckForNoneOptions(int position) => _ValidationAt(position).settings.none;
    public bool CheckForNeverOptions(int position) => _ValidationAt(position).settings.never;
    public List<int> CheckForEmojiCategory(int position) => _ValidationAt(position).settings.emojiCategory;
    public bool CheckForLocationQuestion(int position) => _ValidationAt(position).settings.isLocationRelated;
    public bool _CheckIfBarcodeIsFound(int position) => _ValidationAt(position).settings.askIfProductNotFound;

    /// <summary>
    /// Whether the question at <paramref name="position"/> is shown: some question has the sequence
    /// position + 1, and its display logic names no question or an answer of this run matches.
    /// </summary>
    public bool _FetchDisplayLogic(int position)
    {
        if (!_surveyTotalQuestions.Exists(q => q.questionSequence == position + 1)) return false;
        var logic = _ValidationAt(position).displayLogic;
        if (!logic.HasRelatedQuestion) return true;
        var run = Services.Screens?.GetPanel<SurveyScreen>();
        return run != null && run.CheckAnswer(logic.relatedQuestionId, logic.relatedAnswer);
    }

    /// <summary>The word list of an auto-suggest question: its first option's text in the project language, else empty.</summary>
    public string? _GetSuggestionOptions(int questionId)
    {
        var question = _surveyTotalQuestions.Find(q => q.questionId == questionId);
        if (question == null) return null;
        var first = question.trnQuestionOptions?.FirstOrDefault();
        var match = first?.optionDescTranslationList?.Find(t => t != null && t.languageId == Services.Labels.pProjectLanguageId);
        return match?.optionDesc ?? "";
    }

    /// <summary>
    /// Submits a run: the answers with the session's identities, the timer's times and the product, as
    /// one answer file. The completion action runs only once the file is written; false when it could
    /// not be written (the respondent is told, and the run stays open to try again).
    /// </summary>
    public bool OnSubmitAnswer(IEnumerable<KeyValuePair<int, QuestionAnswerList.AnswerData>>? answers)
    {
        var session = Session;
        var timer = Services.SurveyTimer;
        var list = QuestionAnswerList.ListFrom(answers);
        var kind = session.CurrentSurveyType;
        TriggerSurveyBarcode? product = null;
        if (kind == UserInfo.SurveyType.Diary && !_isContinueWithoutScan)
        {
            product = new TriggerSurveyBarcode();
            AddBarcodeDataToAnswers(product);
        }
        var submission = SurveySubmission.Compose(session, timer.startTime, timer.currentTime, timer.endTime, list, prodSequence,
            _surveyUIData.completedCount, isSurveyIncomplete, product, skipOccasion, oldTriggerId);
        var sequenceBefore = prodSequence;
        if (kind == UserInfo.SurveyType.Diary)
        {
            prodSequence += 1;
            try
            {
                // Written once a run: Done pressed again after the answers failed to save does not list the product twice.
                if (!_productFileWritten) Services.Offline.SurveyItems._CreateResponseFile(session, timer, product);
                _productFileWritten = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                // The product file goes first: without it the answers are not saved either. A stored file whose
                // products cannot be serialised again (an unknown member holding a lone surrogate) fails before
                // it is touched, as a failed write does.
                prodSequence = sequenceBefore;
                _TellNotSaved(session, e);
                return false;
            }
        }
        if (kind == UserInfo.SurveyType.Occasion) occasionalAns = list;
        skipOccasion = false;

        // The run's questionnaire as it was composed: the points update an ad-hoc save brings takes the
        // respondent's standing into the session, whose questionnaire id is another (the demography one).
        var questionnaireId = session.QuestionnaireId;
        try
        {
            Services.Offline._SaveSurveyAnswers(questionnaireId, session.TriggerSurveyId, submission.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            prodSequence = sequenceBefore;
            _TellNotSaved(session, e);
            return false;
        }
        // The answer file holds the run now; its savepoint goes, and so does its product (kept until here,
        // so that Done pressed again after a failed save still sends it).
        if (product != null) confirmedProduct = null;
        _productFileWritten = false;
        Services.Savepoints.Remove(session.RespondantId, session.ProjectId, "the answers of questionnaire " + questionnaireId + " were saved");
        // Registered only once its answers are on the device, so a failed save cannot leave a joined
        // project whose demography answers are lost.
        if (kind == UserInfo.SurveyType.Demography) Services.Offline.RegisterProjectOffline(session.ProjectId, timer.endTime);
        AnswersSaved?.Invoke();
        _localRef_OnSurveryDone?.Invoke();
        Services.Navigation?.Close<SurveyScreen>();
        return true;
    }

    // Nothing is closed: the run stays on its end view and Done can be pressed again.
    private void _TellNotSaved(UserInfo session, Exception e)
    {
        Debug.LogError("The answers of questionnaire " + session.QuestionnaireId + " could not be saved: " + e.Message);
        Services.Navigation?.Alert(AccountAlerts.LabelOr(L10n.LabelType.ERROR, SaveFailedHeaderFallback),
            SaveFailedBodyFallback, MessageType.Error);
    }

    /// <summary>Fills the product record of a diary submission from the confirmed product and the session.</summary>
    public void AddBarcodeDataToAnswers(TriggerSurveyBarcode triggerSurveyBarcode)
    {
        ArgumentNullException.ThrowIfNull(triggerSurveyBarcode);
        var session = Session;
        var source = confirmedProduct;
        if (_isBarcodeHistory)
        {
            triggerSurveyBarcode.inputSourceType = TriggerSurveyBarcode.FromHistory;
            triggerSurveyBarcode.triggerSurveyBarcodeId = source?.triggerSurveyBarcodeId ?? 0;
            triggerSurveyBarcode.barcodeImage = null;
        }
        else
        {
            triggerSurveyBarcode.barcodeImage = source?.barcodeImage;
            triggerSurveyBarcode.inputSourceType = source?.inputSourceType == TriggerSurveyBarcode.Scanned
                ? TriggerSurveyBarcode.Scanned : TriggerSurveyBarcode.Typed;
        }
        triggerSurveyBarcode.productSequence = prodSequence;
        triggerSurveyBarcode.attemptedSequenceId = session.CurrentSurveyType == UserInfo.SurveyType.Adhoc ? 1 : _surveyUIData.completedCount + 1;
        triggerSurveyBarcode.triggerSurveyId = session.TriggerSurveyId;
        triggerSurveyBarcode.barcodeNo = source?.barcodeNo;
        triggerSurveyBarcode.brandName = source?.brandName;
        triggerSurveyBarcode.categoryName = source?.categoryName;
        triggerSurveyBarcode.catalogSourceId = 1;
        triggerSurveyBarcode.userId = session.RespondantId;
        triggerSurveyBarcode.projectId = session.ProjectId;
    }

    /// <summary>
    /// Keeps the run's state on the device (off the frame loop): the launch record, the answers so far,
    /// the product record and flags, the question shown and the start time. A newer one replaces it.
    /// </summary>
    public void KeepSavepoint(IEnumerable<KeyValuePair<int, QuestionAnswerList.AnswerData>> answers, int shownIndex)
    {
        ArgumentNullException.ThrowIfNull(answers);
        var session = Session;
        var timer = Services.SurveyTimer;
        // A copy: the worker writes it while the run goes on.
        var kept = new List<QuestionAnswerList>();
        foreach (var (questionId, data) in answers)
            kept.Add(new QuestionAnswerList
            {
                questionId = questionId,
                answerList = data.answerList.ConvertAll(e => new QuestionAnswerList.AnswerList { optionId = e.optionId, quesType = e.quesType, answer = e.answer, question = e.question }),
            });
        Services.Savepoints.Save(new Savepoint
        {
            launch = StoreJson.Deserialize<SurveyUIData>(StoreJson.Serialize(_surveyUIData)) ?? new SurveyUIData(),
            respondentId = session.RespondantId,
            projectId = session.ProjectId,
            questionnaireId = session.QuestionnaireId,
            triggerSurveyId = session.TriggerSurveyId,
            questionnaireType = session.QuestionnaireType,
            surveyType = (int)session.CurrentSurveyType,
            isInternalSurvey = session.isInternalSurvey,
            questionIds = _surveyTotalQuestions.ConvertAll(q => q.questionId),
            answers = kept,
            otherTexts = new Dictionary<int, string>(otherOptionValue),
            shownIndex = shownIndex,
            startedAt = timer.startTime,
            startedLocal = timer.currentTime,
            confirmedProduct = confirmedProduct == null ? null : StoreJson.Deserialize<TriggerSurveyBarcode>(StoreJson.Serialize(confirmedProduct)),
            prodSequence = prodSequence,
            isContinueWithoutScan = _isContinueWithoutScan,
            isBarcodeHistory = _isBarcodeHistory,
            wasBarcodeFound = wasBarcodeFound,
            haveBarcodeDetails = session.haveBarcodeDetails,
            skipOccasion = skipOccasion,
            oldTriggerId = oldTriggerId,
        });
    }

    /// <summary>Removes the savepoint of the session's project, saying why in the log.</summary>
    public void DropSavepoint(string why) => Services.Savepoints.Remove(Session.RespondantId, Session.ProjectId, why);

    /// <summary>
    /// Builds the run of <paramref name="savepoint"/> from <paramref name="data"/> (its questionnaire) and
    /// shows it where it stopped, with the session, the launch record, the product record and flags and
    /// the start time as they were. False (nothing shown) when the questionnaire cannot be built or its
    /// questions are no longer those of the run.
    /// </summary>
    public bool ResumeRun(Savepoint savepoint, SurveyQuestionnaireData data, Action? OnSurveyComplete)
    {
        ArgumentNullException.ThrowIfNull(savepoint);
        ArgumentNullException.ThrowIfNull(data);
        var session = Session;
        List<ISurveyQuestion> built;
        try
        {
            built = Build(data);
        }
        catch (Exception e) when (e is FormatException or NotImplementedException or InvalidCastException)
        {
            Debug.LogError("Questionnaire " + data.questionnaireId + " cannot be run again: " + e.Message);
            return false;
        }
        if (!_surveyTotalQuestions.ConvertAll(q => q.questionId).SequenceEqual(savepoint.questionIds))
        {
            Debug.LogError("Questionnaire " + data.questionnaireId + " changed since its run was interrupted; the run is not continued.");
            return false;
        }
        session.SetQuestionnaireType(savepoint.questionnaireType);
        session.SetSurveyType((UserInfo.SurveyType)savepoint.surveyType);
        session.SetQuestionnaireSurveyId(savepoint.questionnaireId);
        session.SetTriggerSurveyId(savepoint.triggerSurveyId);
        session.SetInternalSurveyValue(savepoint.isInternalSurvey);
        session.SetBarcodeDetailsInfo(savepoint.haveBarcodeDetails);
        _surveyUIData = savepoint.launch ?? new SurveyUIData();
        prodSequence = savepoint.prodSequence;
        _isContinueWithoutScan = savepoint.isContinueWithoutScan;
        _isBarcodeHistory = savepoint.isBarcodeHistory;
        wasBarcodeFound = savepoint.wasBarcodeFound;
        confirmedProduct = savepoint.confirmedProduct;
        skipOccasion = savepoint.skipOccasion;
        oldTriggerId = savepoint.oldTriggerId;
        isSurveyIncomplete = false;
        _productFileWritten = false;
        otherOptionValue.Clear();
        foreach (var (questionId, text) in savepoint.otherTexts ?? new Dictionary<int, string>()) otherOptionValue[questionId] = text;
        var timer = Services.SurveyTimer;
        timer.startTime = savepoint.startedAt;
        timer.currentTime = savepoint.startedLocal;
        _localRef_OnSurveryDone = OnSurveyComplete;

        Services.Navigation?.HideWait();
        var screen = Services.Screens?.Activate<SurveyScreen>();
        if (screen == null)
        {
            Debug.LogError("Screen " + nameof(SurveyScreen) + " is not registered; questionnaire " + data.questionnaireId + " not shown.");
            return false;
        }
        screen.ResumeSurvey(built, OnSubmitAnswer, savepoint.answers ?? new List<QuestionAnswerList>(), savepoint.shownIndex);
        Debug.Log("Questionnaire " + data.questionnaireId + " continued at question " + (savepoint.shownIndex + 1) + " with "
            + (savepoint.answers?.Count ?? 0) + " answers.");
        return true;
    }

    public void _OccasionalSurveyPrevTriggerId(int triggerId)
    {
        oldTriggerId = triggerId;
        skipOccasion = true;
    }

    public void _OnSubmitIncompleteSurvey(bool value) => isSurveyIncomplete = value;

    /// <summary>Keeps the confirmed "Other" text of a question.</summary>
    public void _OtherOptionValue(int questionId, string text) => otherOptionValue[questionId] = Questions.ChoiceOptions.OtherPrefix + text;

    /// <summary>The confirmed "Other" text of the question, or null when none was confirmed for it.</summary>
    public string? OtherOptionValueOf(int questionId) => otherOptionValue.GetValueOrDefault(questionId);

    private Validation _ValidationAt(int position) => Validation.Parse(_surveyTotalQuestions[position].validation);

    private static bool _IsSurveyTypeName(string name) =>
        name.Length == 0 || name == UserInfo.AdhocTypeName || Enum.GetNames<UserInfo.SurveyType>().Contains(name, StringComparer.Ordinal);
}
