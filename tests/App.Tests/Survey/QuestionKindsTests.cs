/*
 * Pins the mapping between two numberings of question kinds: the type id on the wire and the
 * QuestionType number that an answer carries. One theory checks the ten pairs, another checks ids
 * just outside that range, and the last test compares the set of kinds with what WireIds yields.
 */
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Survey;

public class QuestionKindsTests
{
    /// <summary>
    /// Wire ids 4 and 7 to 10 equal their kind's number, so only rows such as 5, which gives 3,
    /// would catch a plain cast.
    /// </summary>
    public static TheoryData<int, QuestionType, int> Kinds => new()
    {
        // wire id, in-app kind, the number an answer carries
        { 1, QuestionType.SingleChoice, 0 },
        { 2, QuestionType.MultiChoice, 1 },
        { 3, QuestionType.OpenText, 2 },
        { 4, QuestionType.Date, 4 },
        { 5, QuestionType.Rate, 3 },
        { 6, QuestionType.NPS, 5 },
        { 7, QuestionType.ImageCapture, 7 },
        { 8, QuestionType.AutoSuggest, 8 },
        { 9, QuestionType.Emoji, 9 },
        { 10, QuestionType.Numeric, 10 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_wire_id_names_its_kind_whose_number_differs_from_the_wire_id(int wireId, QuestionType kind, int answered)
    {
        Assert.True(QuestionKinds.TryGetQuestionType(wireId, out var found));

        Assert.Equal(kind, found);
        Assert.Equal(answered, (int)found);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    public void A_wire_id_without_a_kind_names_none(int wireId)
    {
        Assert.False(QuestionKinds.TryGetQuestionType(wireId, out _));
    }

    [Fact]
    public void Every_kind_but_the_barcode_comes_from_exactly_one_wire_id()
    {
        // An id without a kind becomes null, so k!.Value below throws instead of dropping it.
        // Duplicates are kept, so two ids giving one kind fail as well.
        var produced = QuestionKinds.WireIds.Select(id => QuestionKinds.TryGetQuestionType(id, out var kind) ? kind : (QuestionType?)null).ToList();

        Assert.Equal(Enum.GetValues<QuestionType>().Where(k => k != QuestionType.BarCode).Order(), produced.Select(k => k!.Value).Order());
    }
}
