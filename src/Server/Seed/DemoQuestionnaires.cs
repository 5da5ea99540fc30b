/*
 * Builds the demo panel's four questionnaires in memory as API records and stores nothing itself.
 * Each public method hands a fixed list of Question calls to Questionnaire, which wraps it in the
 * outer record, while Question turns a Text and its options into translations, numbered options
 * and validation JSON. Ids and sequences are written by hand, so they have to stay unique and in
 * step with whatever refers to them. One such reference is question 2033, whose display logic
 * names question 2032 by its sequence 12, its id and the English option text "No".
 */
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Seed;

/// <summary>The questionnaires of the demo panel, with texts in English, German and Arabic.</summary>
internal static class DemoQuestionnaires
{
    /// <summary>
    /// One wording in the three languages, used for questions and options alike. En has a second
    /// role: Question also copies it into the plain QuestionDesc and OptionDesc, so changing it
    /// alters both the default text and the English translation.
    /// </summary>
    internal sealed record Text(string En, string De, string Ar);

    /// <summary>
    /// Question ids can't be worked out from these questionnaire ids. The thirteen product
    /// questions run from 2021 to 2033, past the 203 prefix, and the ad-hoc questions start at
    /// 2041.
    /// </summary>
    public const int OccasionId = 201;
    public const int ProductId = 202;
    public const int AdhocId = 203;
    public const int DemographyId = 204;

    // Questionnaire kinds in the app's numbering of survey types.
    private static readonly QuestionnaireType _diary = new() { QuestionnaireTypeId = 1, QuestionnaireTypeDesc = "Diary" };
    private static readonly QuestionnaireType _adhoc = new() { QuestionnaireTypeId = 2, QuestionnaireTypeDesc = "Ad-hoc" };
    private static readonly QuestionnaireType _demography = new() { QuestionnaireTypeId = 3, QuestionnaireTypeDesc = "Demography" };
    private static readonly QuestionnaireType _occasion = new() { QuestionnaireTypeId = 4, QuestionnaireTypeDesc = "Occasion" };

    // Wire ids of the question kinds.
    private const int SingleChoice = 1, MultiChoice = 2, OpenText = 3, Date = 4, Rate = 5, Nps = 6, ImageCapture = 7, AutoSuggest = 8, Emoji = 9, Numeric = 10;

    /// <summary>
    /// Stands in as the option list of kinds with nothing to choose from, such as OpenText, Date or
    /// Numeric, so that these questions still carry one option record. Question 2011, for instance,
    /// gets the single option 20111 with the text "Answer". AutoSuggest doesn't use it: its one
    /// option holds the comma-separated word list instead. The array is shared by many questions
    /// and is only read.
    /// </summary>
    private static readonly Text[] _noOptionText = [new("Answer", "Antwort", "الإجابة")];

    /// <summary>
    /// Only the first question sets IsLocationRelated, which Question writes both into the
    /// validation JSON and into IsLocationQues. Others on the last question is a flag and adds no
    /// entry to the option list, so question 2013 has just the options 20131 to 20133.
    /// </summary>
    public static SurveyQuestionnaireData Occasion(int projectId, string createdOn) => Questionnaire(OccasionId, "OCC-1", "Shopping trip", _occasion, createdOn,
    [
        Question(projectId, 2011, 1, OpenText, true, new("Where did you shop?", "Wo haben Sie eingekauft?", "أين تسوقت؟"), _noOptionText,
            new() { Settings = new() { IsLocationRelated = true } }),
        Question(projectId, 2012, 2, SingleChoice, true, new("When did you shop?", "Wann haben Sie eingekauft?", "متى تسوقت؟"),
        [
            new("Morning", "Morgens", "صباحًا"),
            new("Afternoon", "Nachmittags", "بعد الظهر"),
            new("Evening", "Abends", "مساءً"),
        ]),
        Question(projectId, 2013, 3, SingleChoice, false, new("Who were you shopping with?", "Mit wem haben Sie eingekauft?", "مع من تسوقت؟"),
        [
            new("Alone", "Allein", "وحدي"),
            new("With family", "Mit der Familie", "مع العائلة"),
            new("With friends", "Mit Freunden", "مع الأصدقاء"),
        ], new() { Settings = new() { Others = true } }),
    ]);

    /// <summary>The diary's product questionnaire: every question kind 1 to 10, extra options, bounds, word list and display logic.</summary>
    public static SurveyQuestionnaireData Product(int projectId, string createdOn) => Questionnaire(ProductId, "PRD-1", "Product diary", _diary, createdOn,
    [
        Question(projectId, 2021, 1, OpenText, true, new("What is the product called?", "Wie heißt das Produkt?", "ما اسم المنتج؟"), _noOptionText,
            new() { Settings = new() { AskIfProductNotFound = true } }),
        Question(projectId, 2022, 2, SingleChoice, true, new("What kind of shop did you buy it in?", "In welcher Art Geschäft haben Sie es gekauft?", "في أي نوع من المتاجر اشتريته؟"),
        [
            new("Supermarket", "Supermarkt", "سوبرماركت"),
            new("Discount store", "Discounter", "متجر تخفيضات"),
            new("Online shop", "Onlineshop", "متجر إلكتروني"),
        ], new() { Settings = new() { Others = true } }),
        Question(projectId, 2023, 3, MultiChoice, true, new("Why did you choose it?", "Warum haben Sie es gewählt?", "لماذا اخترته؟"),
        [
            new("Price", "Preis", "السعر"),
            new("Brand", "Marke", "العلامة التجارية"),
            new("Taste", "Geschmack", "الطعم"),
            new("Special offer", "Sonderangebot", "عرض خاص"),
        ], new() { Settings = new() { Others = true, None = true } }),
        Question(projectId, 2024, 4, SingleChoice, false, new("How often do you buy this product?", "Wie oft kaufen Sie dieses Produkt?", "كم مرة تشتري هذا المنتج؟"),
        [
            new("Every week", "Jede Woche", "كل أسبوع"),
            new("Every month", "Jeden Monat", "كل شهر"),
            new("Rarely", "Selten", "نادرًا"),
        ], new() { Settings = new() { Never = true } }),
        Question(projectId, 2025, 5, Date, false, new("When do you expect to finish it?", "Wann werden Sie es voraussichtlich aufgebraucht haben?", "متى تتوقع أن تنهيه؟"), _noOptionText),
        Question(projectId, 2026, 6, Rate, true, new("How do you rate the product?", "Wie bewerten Sie das Produkt?", "كيف تقيّم المنتج؟"), _noOptionText),
        Question(projectId, 2027, 7, Nps, true, new("How likely are you to recommend it to a friend?", "Wie wahrscheinlich empfehlen Sie es weiter?", "ما مدى احتمال أن توصي به لصديق؟"), _noOptionText),
        Question(projectId, 2028, 8, ImageCapture, false, new("Take a photo of the product", "Machen Sie ein Foto des Produkts", "التقط صورة للمنتج"), _noOptionText),
        Question(projectId, 2029, 9, AutoSuggest, false, new("Which brand was it?", "Welche Marke war es?", "ما هي العلامة التجارية؟"),
        [
            new("Alpenhof,Bergquell,Carlsfeld,Dornbach,Elbtal,Fjordblick,Gutshof,Heideland",
                "Alpenhof,Bergquell,Carlsfeld,Dornbach,Elbtal,Fjordblick,Gutshof,Heideland",
                "Alpenhof,Bergquell,Carlsfeld,Dornbach,Elbtal,Fjordblick,Gutshof,Heideland"),
        ]),
        Question(projectId, 2030, 10, Emoji, true, new("How did you feel about this purchase?", "Wie fühlten Sie sich bei diesem Kauf?", "كيف شعرت تجاه هذا الشراء؟"), _noOptionText,
            new() { Settings = new() { EmojiCategory = [1, 2] } }, emojiCategories: [1, 2]),
        Question(projectId, 2031, 11, Numeric, true, new("How many units did you buy?", "Wie viele Stück haben Sie gekauft?", "كم وحدة اشتريت؟"), _noOptionText,
            new() { Settings = new() { MinValue = 1, MaxValue = 20 } }),
        Question(projectId, 2032, 12, SingleChoice, true, new("Would you buy it again?", "Würden Sie es wieder kaufen?", "هل ستشتريه مرة أخرى؟"),
        [
            new("Yes", "Ja", "نعم"),
            new("No", "Nein", "لا"),
        ]),
        Question(projectId, 2033, 13, OpenText, false, new("Why would you not buy it again?", "Warum würden Sie es nicht wieder kaufen?", "لماذا لن تشتريه مرة أخرى؟"), _noOptionText,
            new() { DisplayLogic = new() { RelatedQuestionSequence = 12, RelatedQuestionId = 2032, RelatedAnswer = ["No"] } }),
    ]);

    /// <summary>
    /// Never, Others and None are validation flags here, not listed options: question 2041 has two
    /// option records, 20411 and 20412, and its Never choice exists only in the validation JSON.
    /// The same holds for Others and None on question 2042.
    /// </summary>
    public static SurveyQuestionnaireData Adhoc(int projectId, string createdOn) => Questionnaire(AdhocId, "ADH-1", "Breakfast habits", _adhoc, createdOn,
    [
        Question(projectId, 2041, 1, SingleChoice, true, new("Do you eat breakfast at home?", "Frühstücken Sie zu Hause?", "هل تتناول الفطور في المنزل؟"),
        [
            new("Every day", "Jeden Tag", "كل يوم"),
            new("Sometimes", "Manchmal", "أحيانًا"),
        ], new() { Settings = new() { Never = true } }),
        Question(projectId, 2042, 2, MultiChoice, false, new("What do you usually drink?", "Was trinken Sie meistens?", "ماذا تشرب عادةً؟"),
        [
            new("Coffee", "Kaffee", "قهوة"),
            new("Tea", "Tee", "شاي"),
            new("Juice", "Saft", "عصير"),
        ], new() { Settings = new() { Others = true, None = true } }),
        Question(projectId, 2043, 3, Rate, true, new("How much do you enjoy breakfast?", "Wie sehr genießen Sie das Frühstück?", "إلى أي مدى تستمتع بالفطور؟"), _noOptionText),
    ]);

    /// <summary>
    /// The age bands meet without overlapping, so a change to one limit needs its neighbour changed
    /// too. The household question sets both bounds explicitly, 1 and 15, because MinValue and
    /// MaxValue are otherwise 0.
    /// </summary>
    public static SurveyQuestionnaireData Demography(int projectId, string createdOn) => Questionnaire(DemographyId, "DEM-1", "About you", _demography, createdOn,
    [
        Question(projectId, 2051, 1, SingleChoice, true, new("How old are you?", "Wie alt sind Sie?", "كم عمرك؟"),
        [
            new("18 to 29", "18 bis 29", "من 18 إلى 29"),
            new("30 to 49", "30 bis 49", "من 30 إلى 49"),
            new("50 or older", "50 oder älter", "50 أو أكثر"),
        ]),
        Question(projectId, 2052, 2, Numeric, true, new("How many people live in your household?", "Wie viele Personen leben in Ihrem Haushalt?", "كم عدد أفراد أسرتك؟"), _noOptionText,
            new() { Settings = new() { MinValue = 1, MaxValue = 15 } }),
        Question(projectId, 2053, 3, OpenText, false, new("In which town do you live?", "In welcher Stadt wohnen Sie?", "في أي مدينة تعيش؟"), _noOptionText),
    ]);

    /// <summary>
    /// Fills the outer record in one place so that the questionnaires differ only in what is passed
    /// in. The type's id is taken from the type object, which keeps QuestionnaireTypeId and the
    /// nested QuestionnaireType in agreement. That object is a shared static instance, so results
    /// of separate calls point to the same one and should not alter it. UpdatedOn starts out equal
    /// to CreatedOn.
    /// </summary>
    private static SurveyQuestionnaireData Questionnaire(int id, string code, string name, QuestionnaireType type, string createdOn, List<TrnQuestion> questions) => new()
    {
        QuestionnaireId = id,
        CreatedOn = createdOn,
        QuestionnaireCode = code,
        QuestionnaireName = name,
        UpdatedOn = createdOn,
        TrnQuestions = questions,
        QuestionnaireTypeId = type.QuestionnaireTypeId,
        QuestionnaireType = type,
        QuestionnaireStatusId = 1,
        IsDeletable = false,
        Success = true,
    };

    /// <summary>
    /// Option ids are the question id times ten plus the one-based position: the second option of
    /// question 2012 is 2012 * 10 + 1 + 1 = 20122. This stays unique for neighbouring question ids
    /// up to ten options; an eleventh on 2012 would be 20131, the first option of 2013. Without a
    /// validation argument the default settings are still serialised, so Validation carries full
    /// JSON. Emoji categories are passed twice, in the settings and as emojiCategories, and nothing
    /// here checks that the two lists match.
    /// </summary>
    private static TrnQuestion Question(int projectId, int id, int sequence, int typeId, bool mandatory, Text text, Text[] options,
        QuestionValidation? validation = null, List<int>? emojiCategories = null) => new()
    {
        Success = true,
        QuestionId = id,
        QuestionDescTranslationList = Translations(text).Select(t => new QuestionDescTranslationList { LanguageId = t.Language, QuestionDesc = t.Text }).ToList(),
        DemographyTypeId = 0,
        Ismandatory = mandatory ? 1 : 0,
        QuestionDesc = text.En,
        QuestionSequence = sequence,
        QuestionTypeId = typeId,
        Validation = (validation ?? new QuestionValidation()).ToText(),
        TrnProject = new TrnProject { ProjectId = projectId },
        TrnQuestionOptions = options.Select((o, i) => new TrnQuestionOption
        {
            Id = id * 10 + i + 1,
            OptionSequence = i + 1,
            OptionDesc = o.En,
            OptionImage = null,
            OptionDescTranslationList = Translations(o).Select(t => new OptionDescTranslationList { LanguageId = t.Language, OptionDesc = t.Text }).ToList(),
        }).ToList(),
        EmojiCategoryIds = emojiCategories ?? [],
        IsLocationQues = validation?.Settings.IsLocationRelated ?? false,
    };

    /// <summary>
    /// Pairs each wording with its language id from LabelCatalogue. Questions and options both go
    /// through here, so a further language needs a field in Text and one more entry in this list.
    /// </summary>
    private static IEnumerable<(int Language, string Text)> Translations(Text text) =>
    [
        (LabelCatalogue.English, text.En),
        (LabelCatalogue.German, text.De),
        (LabelCatalogue.Arabic, text.Ar),
    ];
}
