using System.Diagnostics;
using PanelDiary.App.Account;
using PanelDiary.App.Survey;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The savepoint of a questionnaire run, written as the run writes it after each Next: the snapshot the
/// survey handler takes on the frame loop, then the worker's JSON text and atomic replace with the file
/// and the folder flushed, on the real data folder. Measured with every answer of the run given (the
/// largest savepoint of the run): the 13 answers of the diary's product questionnaire as the run records
/// them, and 5,000 single-choice answers. Each write is let finish before the next is asked for, so none
/// is merged into a later one. Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- savepoint [writes]
/// </summary>
public static class SavepointBench
{
    private const int English = 1;

    public static int Run(string[] args)
    {
        var writes = args.Length > 0 && int.TryParse(args[0], out var w) && w > 0 ? w : 200;
        Console.WriteLine($"Savepoint bench: {writes} writes each, after 10 unmeasured");
        _Measure("product questionnaire, 13 questions", _ProductAnswers(), 13, writes);
        _Measure("5,000 questions", Enumerable.Range(1, 5000).Select(id => new KeyValuePair<int, QuestionAnswerList.AnswerData>(id,
            new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(id * 10 + 1, QuestionType.SingleChoice, "Option 1 of " + id,
                "Question " + id + ": how often do you buy it?")]))).ToList(), 5000, writes);
        return 0;
    }

    private static void _Measure(string what, List<KeyValuePair<int, QuestionAnswerList.AnswerData>> answers, int questions, int writes)
    {
        using var app = TestApp.Start(new TestAppOptions { Interface = TestApp.ShippedConfig with { DefaultScreen = null } });
        app.Session.RespondantId = 42;
        app.Session.ActiveProject = new App.Store.ProjectDetail { projectId = 101, projectName = "Bench Project" };
        app.Services.Labels.SetLanguageId(English);
        var surveys = app.Services.Surveys;
        surveys._surveyTotalQuestions = Enumerable.Range(1, questions).Select(id => new TrnQuestion { questionId = id, questionSequence = id }).ToList();
        surveys.confirmedProduct = new App.Products.TriggerSurveyBarcode { barcodeNo = "4006381333931", brandName = "Oat drink", categoryName = "Plant drinks" };
        app.Services.SurveyTimer._StartTimer();

        var onLoop = new List<double>();
        var written = new List<double>();
        TimeSpan? last = null;
        app.Services.Savepoints.Written += took => last = took;
        var path = Path.Combine(app.DataPath, App.Store.SavepointStore.PathOf(42, 101));
        for (var i = 0; i < writes + 10; i++)
        {
            last = null;
            var start = Stopwatch.GetTimestamp();
            surveys.KeepSavepoint(answers, questions - 1);
            var snapshot = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            app.Host.WaitUntil(() => last != null, 30, "the savepoint write");
            if (i < 10) continue;
            onLoop.Add(snapshot);
            written.Add(last!.Value.TotalMilliseconds);
        }
        var size = new FileInfo(path).Length;
        Console.WriteLine($"  {what}: savepoint of {size / 1024.0:F1} KB");
        Console.WriteLine($"    on the frame loop (snapshot):              median {_Percentile(onLoop, 0.5):F3} ms, p95 {_Percentile(onLoop, 0.95):F3} ms");
        Console.WriteLine($"    on the worker (JSON, atomic write, fsyncs): median {_Percentile(written, 0.5):F2} ms, p95 {_Percentile(written, 0.95):F2} ms, "
            + $"max {written.Max():F2} ms (goal p95 10 ms)");
    }

    // The product questionnaire's answers as its run records them, every question answered.
    private static List<KeyValuePair<int, QuestionAnswerList.AnswerData>> _ProductAnswers()
    {
        (int Id, QuestionType Kind, string Answer, string? Question)[] given =
        [
            (2021, QuestionType.OpenText, "Oat drink", "What is the product called?"),
            (2022, QuestionType.SingleChoice, "Discount store", "What kind of shop did you buy it in?"),
            (2023, QuestionType.MultiChoice, "Price", "Why did you choose it?"),
            (2023, QuestionType.MultiChoice, "Taste", "Why did you choose it?"),
            (2024, QuestionType.SingleChoice, "Every week", "How often do you buy this product?"),
            (2025, QuestionType.Date, "24-12-2026", "When do you expect to finish it?"),
            (2026, QuestionType.Rate, "4", "How do you rate the product?"),
            (2027, QuestionType.NPS, "9", "How likely are you to recommend it to a friend?"),
            (2028, QuestionType.ImageCapture, "", null),
            (2029, QuestionType.AutoSuggest, "Elbtal", "Which brand was it?"),
            (2030, QuestionType.Emoji, "3", "How did you feel about this purchase?"),
            (2031, QuestionType.Numeric, "3", "How many units did you buy?"),
            (2032, QuestionType.SingleChoice, "No", "Would you buy it again?"),
            (2033, QuestionType.OpenText, "Too sweet", "Why would you not buy it again?"),
        ];
        return given.GroupBy(g => g.Id).Select(g => new KeyValuePair<int, QuestionAnswerList.AnswerData>(g.Key, new QuestionAnswerList.AnswerData(
            g.Select(e => new QuestionAnswerList.AnswerList(e.Id * 10 + 1, e.Kind, e.Answer, e.Question)).ToList()))).ToList();
    }

    private static double _Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }
}
