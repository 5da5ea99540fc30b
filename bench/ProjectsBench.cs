using System.Diagnostics;
using System.Text;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Reading and rewriting a project details file of about 5 MB through the file store, as project
/// choice and registration do. Prints medians; asserts nothing.
/// </summary>
public static class ProjectsBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
        using var app = TestApp.Start(new TestAppOptions { WithInterface = false });
        {
            var files = app.Services.Files;
            app.Session.RespondantId = 1;
            var location = app.Services.Offline.DetailsFileLocation(101);
            var path = files._GetLocation(location, true, false);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, _DetailsText(5_000_000));
            Console.WriteLine($"details file: {new FileInfo(path).Length / 1_000_000.0:0.00} MB");

            OfflineProjectDetailsList? details = null;
            Measure("read (parse) the details file", rounds, () =>
                files._ReadData<OfflineProjectDetailsList>(location, d => details = d,
                    m => throw new InvalidOperationException(m), true, false));
            Measure("rewrite it (serialise, atomic replace)", rounds, () => files._ReplaceFile(details!, location, true, false));
            return 0;
        }
    }

    // A project with diary days and questionnaires whose questions carry translations, up to the size.
    private static string _DetailsText(int size)
    {
        var text = new StringBuilder();
        text.Append("""{"project":{"projectId":101,"projectName":"Grocery Diary","projectLanguages":[{"languageId":1,"languageDesc":"English"}]},""");
        text.Append("""{"respondentDetails":{"success":true,"points":1200,"isProjectRegistered":true},"dairySurveyList":[{"surveyId":301,"surveyDiary":{"surveyDiaryDays":[""".Substring(1));
        for (var d = 0; d < 60; d++)
        {
            if (d > 0) text.Append(',');
            text.Append($$"""{"dayOrder":{{d + 1}},"surveyDiaryDayDetails":[{"triggerSurveyId":{{1000 + d}},"questionnaire_id":202,"completedCount":0}]}""");
        }
        text.Append("]}}],\"questionnaireList\":[");
        DetailsFiller.AppendQuestionnairesUpTo(text, size, listHasItems: false);
        text.Append("],\"barcodeHistoryList\":[]}");
        return text.ToString();
    }

    private static void Measure(string what, int rounds, Action action)
    {
        action();
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"{what}: median {times[times.Count / 2]:0.0} ms, slowest {times[^1]:0.0} ms over {rounds} rounds");
    }
}
