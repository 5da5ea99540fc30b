using System.Diagnostics;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Input;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Typing into a free-text question with suggestions, headless through the real survey screen: a word
/// list of N generated brand names, and the frame of each typed letter (the list filtered, the items
/// shown, laid out and drawn), timed around the frame loop alone, from one letter (many matches) to
/// six (few). Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- suggest [words] [rounds]
/// </summary>
public static class SuggestBench
{
    private const int English = 1;
    private static readonly string[] _syllables = ["ber", "gal", "mon", "ta", "ri", "sol", "ven", "do", "ka", "lin", "or", "pe", "qu", "sa", "tin", "u"];

    public static int Run(string[] args)
    {
        var words = args.Length > 0 && int.TryParse(args[0], out var w) && w > 0 ? w : 2000;
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 20;
        var list = _Words(words);
        Console.WriteLine($"Suggest bench: {words} words ({list.Length / 1024} KB as the option text), {rounds} rounds of typing \"bergal\" letter by letter");

        using var app = TestApp.Start(new TestAppOptions { Interface = TestApp.ShippedConfig with { DefaultScreen = null } });
        app.Session.RespondantId = 42;
        app.Session.ActiveProject = new ProjectDetail { projectId = 7, projectName = "Bench Project" };
        app.Services.Labels.SetLanguageId(English);
        app.Host.Step(2);
        var questionnaire = new SurveyQuestionnaireData
        {
            questionnaireId = 12,
            questionnaireTypeId = 2,
            questionnaireType = new QuestionnaireType { questionnaireTypeDesc = "Ad-hoc" },
            trnQuestions =
            [
                new TrnQuestion
                {
                    questionId = 1, questionSequence = 1, questionTypeId = 8, validation = "{}",
                    questionDescTranslationList = [new QuestionDescTranslationList { languageId = English, questionDesc = "Which brand was it?" }],
                    trnQuestionOptions = [new TrnQuestionOption { id = 11, optionSequence = 1, optionDescTranslationList = [new OptionDescTranslationList { languageId = English, optionDesc = list }] }],
                },
            ],
        };
        app.Session.SetQuestionnaireSurveyId(12);
        if (!app.Services.Surveys._BuildQuestions(questionnaire, () => { }, 0)) throw new InvalidOperationException("The questionnaire did not start.");
        for (var i = 0; i < 5; i++) _Frame(app, []);

        const string typed = "bergal";
        var byLength = Enumerable.Range(0, typed.Length).Select(_ => new List<double>()).ToList();
        var shown = new int[typed.Length];
        var suggestions = app.Services.Screens!.AllPanels.OfType<SurveyScreen>().Single().ActiveView as App.Questions.AutoSuggestView
            ?? throw new InvalidOperationException("The question shown is not a suggestion question.");
        for (var round = 0; round < rounds + 2; round++)
        {
            for (var i = 0; i < typed.Length; i++)
            {
                var start = Stopwatch.GetTimestamp();
                _Frame(app, [InputEvent.Char(typed[i])]);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // The first two rounds warm the JIT and grow the pool.
                if (round >= 2) byLength[i].Add(ms);
                shown[i] = suggestions.Suggestions.ShownItems.Count;
            }
            _Frame(app, [InputEvent.KeyDown(Key.A, KeyModifiers.Control), InputEvent.KeyDown(Key.Backspace)]);
        }
        for (var i = 0; i < typed.Length; i++)
        {
            var times = byLength[i];
            times.Sort();
            Console.WriteLine($"  \"{typed[..(i + 1)]}\": {shown[i]} suggestions shown, frame median {times[times.Count / 2]:F3} ms, max {times[^1]:F3} ms");
        }
        return 0;
    }

    // Brand-like names from a fixed seed: two to four syllables each, as one comma-separated option text.
    private static string _Words(int count)
    {
        var rng = new Random(11);
        var names = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            var parts = 2 + rng.Next(3);
            var name = string.Concat(Enumerable.Range(0, parts).Select(_ => _syllables[rng.Next(_syllables.Length)]));
            names.Add(char.ToUpperInvariant(name[0]) + name[1..] + " " + (i % 97));
        }
        return string.Join(",", names);
    }

    private static void _Frame(TestApp app, InputEvent[] input)
    {
        app.Time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        app.Loop.RunFrame(1f / 60, input);
    }
}
