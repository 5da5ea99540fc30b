using PanelDiary.App.Account;

namespace PanelDiary.App.Survey;

/// <summary>The answer of one question in a submission: the question's id and its entries.</summary>
public class QuestionAnswerList : Data
{
    public int questionId;
    public List<AnswerList> answerList = new();

    public QuestionAnswerList() { }

    /// <summary>The record of <paramref name="questionId"/>; it takes the list of <paramref name="answerData"/> as its own.</summary>
    public QuestionAnswerList(int questionId, AnswerData answerData)
    {
        ArgumentNullException.ThrowIfNull(answerData);
        this.questionId = questionId;
        answerList = answerData.answerList;
    }

    /// <summary>One entry of an answer: the option, the question's in-app kind, the value and the question text.</summary>
    public class AnswerList : Data
    {
        public int optionId;
        public int quesType;
        public string? answer;
        public string? question;
    }

    /// <summary>What a question view hands to the run: the entries of one question.</summary>
    public class AnswerData : Data
    {
        public List<AnswerList> answerList = new();
    }
}
