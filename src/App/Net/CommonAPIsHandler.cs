using PanelDiary.App.Products;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Net;

/// <summary>
/// Server calls shared by several parts of the app. Today: sending one saved questionnaire response.
/// </summary>
public sealed class CommonAPIsHandler : SingletonBase<CommonAPIsHandler>
{
    public const string ComponentNameText = "CommonAPIsHandler";

    internal CommonAPIsHandler()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>The app's shared server calls.</summary>
    public static new CommonAPIsHandler Instance => AppServices.Require().CommonApis;

    /// <summary>
    /// Sends one questionnaire response. <paramref name="fileCount"/> and <paramref name="filePath"/> are
    /// handed back unchanged to <paramref name="OnSuccess"/>; a failure arrives as a <see cref="BaseErrorResponse"/>
    /// with the REST client's code and message. Exactly one callback runs, later, on the frame loop.
    /// </summary>
    public void CreateQuestionnaireResponse(int projectId, int respondentId, int questionnaireId,
        List<QuestionAnswerList> questionAnswerList, string attemptedStatus,
        Action<SurveyQuestionnaireData?, int, string> OnSuccess, Action<BaseErrorResponse> OnFailure,
        int triggerSurveyId, int fileCount, string filePath, TriggerSurveyBarcode? triggerSurveyBarcode,
        int attemptedSequenceId, int prodSequence, long startTime, long endTime, bool sameAsYesterday, int oldTriggerId,
        int surveyType)
    {
        ArgumentNullException.ThrowIfNull(OnSuccess);
        ArgumentNullException.ThrowIfNull(OnFailure);
        // The catalogue's builder always writes "Completed": the status of a sent response is not a choice.
        if (attemptedStatus != Endpoints.CompletedAttemptStatus)
            Engine.Debug.LogWarning("Attempted status \"" + attemptedStatus + "\" is sent as \"" + Endpoints.CompletedAttemptStatus + "\".");
        var request = Endpoints.CreateQuestionnaireResponse(projectId, respondentId, questionnaireId, triggerSurveyId,
            questionAnswerList ?? new List<QuestionAnswerList>(), endTime, startTime, attemptedSequenceId, prodSequence,
            triggerSurveyBarcode, sameAsYesterday, oldTriggerId, surveyType);
        Services.Rest.Post<SurveyQuestionnaireData>(request,
            reply => OnSuccess(reply, fileCount, filePath),
            (code, message) => OnFailure(new BaseErrorResponse(code, message)));
    }

    /// <summary>
    /// Sends one questionnaire response, its request made by <see cref="Endpoints.CreateQuestionnaireResponseFromJson"/>
    /// (the sync walk makes it while the previous file is on its way), from a worker thread through
    /// <paramref name="sender"/> and returns on that worker: null when the server accepted it, otherwise the failure.
    /// </summary>
    public async Task<BaseErrorResponse?> CreateQuestionnaireResponseAsync(RestWorkerSender sender, RESTRequest request)
    {
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentNullException.ThrowIfNull(request);
        // Only the outcome is used: the reply's data (the whole questionnaire again) is read past, not decoded.
        var outcome = await sender.PostAsync<DefaultEmptyModel>(request).ConfigureAwait(false);
        return outcome.Succeeded ? null : new BaseErrorResponse(outcome.Code, outcome.Message);
    }
}
