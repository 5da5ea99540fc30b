using System.Globalization;
using System.Text;
using System.Text.Json;
using PanelDiary.App.Account;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>The answers waiting to be sent, as the settings view lists them.</summary>
public sealed partial class OfflineAPICaller
{
    // Questionnaire names seen in details files read for other reasons, so that listing the answers waiting
    // never parses a details file of its own.
    private readonly Dictionary<int, string> _questionnaireNames = new();

    /// <summary>The answer files of the signed-in respondent in the order the sync takes them; unreadable ones are left out.</summary>
    public List<AnswerWaiting> ListAnswersWaiting()
    {
        var folder = Services.Device.DataFolder;
        var list = new List<AnswerWaiting>();
        foreach (var name in Files._GetAllFiles(AnswerFolderLocation, true, false))
        {
            var path = Files._GetLocation(AnswerFolderLocation + name, true, false);
            DemoGraphyAnswers? answers;
            long size;
            try
            {
                var bytes = folder.ReadAllBytes(path);
                size = bytes.LongLength;
                answers = StoreJson.Deserialize<DemoGraphyAnswers>(Encoding.UTF8.GetString(bytes));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The sync sets such a file aside when it reaches it; the list does not touch it.
                Debug.LogWarning("Answer file " + name + " is not listed: " + e.Message);
                continue;
            }
            if (answers == null) continue;
            var survey = _questionnaireNames.TryGetValue(answers.questionnaireId, out var known)
                ? known
                : string.Format(CultureInfo.InvariantCulture, "Questionnaire {0}", answers.questionnaireId);
            DateTime? started = answers.fileCreatedAt == default ? null : answers.fileCreatedAt;
            list.Add(new AnswerWaiting(name, answers.questionnaireId, survey, started, size, answers.inProgress));
        }
        return list;
    }

    /// <summary>When the server last accepted an answer file (UTC), or null when it never has on this device.</summary>
    public DateTimeOffset? LastAnswerAccepted
    {
        get
        {
            var store = Services.Device.StoredSettings;
            if (!store.HasKey(StoredKeys.LastAnswerAccepted)) return null;
            return DateTimeOffset.TryParse(store.GetString(StoredKeys.LastAnswerAccepted), CultureInfo.InvariantCulture,
                DateTimeStyles.RoundtripKind, out var at) ? at : null;
        }
    }

    private void _RememberQuestionnaireNames(OfflineProjectDetailsList details)
    {
        foreach (var questionnaire in details.questionnaireList ?? new List<SurveyQuestionnaireData>())
            if (questionnaire is { questionnaireName: { Length: > 0 } name }) _questionnaireNames[questionnaire.questionnaireId] = name;
    }
}
