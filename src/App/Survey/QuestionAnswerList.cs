using PanelDiary.App.Account;

namespace PanelDiary.App.Survey;

/// <summary>
/// The answer to one question: its id and its entries. A list of these is the answer list of a
/// submission and of an answer file.
/// </summary>
public class QuestionAnswerList : Data
{
    public int questionId;
    public List<AnswerList> answerList = new();

    /// <summary>For reading stored answers.</summary>
    public QuestionAnswerList()
    {
    }

    /// <summary>The answer to <paramref name="questionId"/>; it takes the entry list of <paramref name="data"/> as its own.</summary>
    public QuestionAnswerList(int questionId, AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.questionId = questionId;
        answerList = data.answerList;
    }

    /// <summary>
    /// One answer per question, in the order the run holds them (the order in which the questions were
    /// first answered); no answers at all give an empty list.
    /// </summary>
    public static List<QuestionAnswerList> ListFrom(IEnumerable<KeyValuePair<int, AnswerData>>? answers) =>
        answers?.Select(a => new QuestionAnswerList(a.Key, a.Value)).ToList() ?? new List<QuestionAnswerList>();

    /// <summary>One entry of an answer: an option chosen or a value given.</summary>
    public class AnswerList : Data
    {
        /// <summary>The chosen option, or the question's first option for kinds without a choice.</summary>
        public int optionId;

        /// <summary>The question's in-app kind (<see cref="QuestionType"/>), not its wire id.</summary>
        public int quesType;
        public string? answer;

        /// <summary>The question text as shown; null for a photo and a skipped location question.</summary>
        public string? question;

        public AnswerList()
        {
        }

        public AnswerList(int optionId, QuestionType quesType, string? answer, string? question)
        {
            this.optionId = optionId;
            this.quesType = (int)quesType;
            this.answer = answer;
            this.question = question;
        }
    }

    /// <summary>What a question view hands to the run: the entries of one question.</summary>
    public class AnswerData
    {
        public List<AnswerList> answerList = new();

        public AnswerData()
        {
        }

        public AnswerData(List<AnswerList> answerList)
        {
            ArgumentNullException.ThrowIfNull(answerList);
            this.answerList = answerList;
        }
    }
}
