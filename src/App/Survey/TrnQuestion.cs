using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Survey;

/// <summary>A question of a questionnaire as it comes on the wire and is stored with its project.</summary>
public class TrnQuestion : Data
{
    /// <summary>The value of <see cref="ismandatory"/> that makes a question mandatory; any other is optional.</summary>
    public const int Mandatory = 1;

    public bool success;

    /// <summary>Key of the question's answer and target of display logic.</summary>
    public int questionId;
    public List<QuestionDescTranslationList>? questionDescTranslationList;
    public int demographyTypeId;
    public int ismandatory;

    /// <summary>Untranslated text; the built question takes its text from the translation list.</summary>
    public string? questionDesc;

    /// <summary>Position in the run, ascending, expected to run 1, 2, 3 … without gaps.</summary>
    public int questionSequence;

    /// <summary>Question kind on the wire; <see cref="QuestionKinds"/> maps it to <see cref="QuestionType"/>.</summary>
    public int questionTypeId;

    /// <summary>The question's settings and display logic as a JSON text of its own; read with <see cref="Validation.Parse"/>.</summary>
    public string? validation;
    public TrnProject? trnProject;
    public List<TrnQuestionOption>? trnQuestionOptions;

    // Set from the validation text before a question is built; never part of the JSON.
    [JsonIgnore] public bool shouldShowOtherOption;
    [JsonIgnore] public bool shouldShowNoneOption;
    [JsonIgnore] public bool shouldShowNeverOption;

    /// <summary>Overwritten from the validation text before a question is built.</summary>
    public List<int>? emojiCategoryIds;

    /// <summary>Not read: location questions are recognised from the validation text.</summary>
    public bool isLocationQues;

    /// <summary>Whether an answer is required: <see cref="ismandatory"/> is exactly <see cref="Mandatory"/>.</summary>
    [JsonIgnore] public bool IsMandatory => ismandatory == Mandatory;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
