/*
 * Ties the shared question builder to the ImageCapture type and takes the options through
 * OptionsOrNoneWhenAbsent, adding no validation extras.
 */
using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a photo question.</summary>
public sealed class ImageUploaderBuilder : StandardQuestionBuilder
{
    public ImageUploaderBuilder(int langIndex) : base(QuestionType.ImageCapture, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenAbsent(q);
}
