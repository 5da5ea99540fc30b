using System.Diagnostics;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Desktop.Platform;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The photo question's live preview, headless through the real survey screen: the image-folder camera
/// plays its sample pictures at 1280 x 960 and changes picture every few frames (far more often than
/// the program's three seconds, so that many frames carry a new picture); each frame's update, layout and
/// draw list is timed around the frame loop alone, with the pictures read on their worker between frames
/// so every change lands on time. Then captures: the frame that takes the photo, and the time until its
/// PNG is ready on the worker. Prints figures; asserts nothing.
/// With <c>--window</c> (and a display, Xvfb will do) every frame is also drawn by the Raylib window,
/// and the drawing is timed: a frame with a new picture uploads its 1280 x 960 pixels to the GPU.
/// Run: dotnet run -c Release --project bench -- camera [frames] [captures] [--window]
/// </summary>
public static class CameraBench
{
    public static int Run(string[] args)
    {
        var window = args.Contains("--window");
        args = args.Where(a => a != "--window").ToArray();
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 10 ? f : 1200;
        var captures = args.Length > 1 && int.TryParse(args[1], out var c) && c > 0 ? c : 10;
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("camera --window needs a display: run it under xvfb-run");
            return 1;
        }
        using var raylib = window ? new PanelDiary.Engine.Raylib.RaylibWindow(new PanelDiary.Engine.Raylib.RaylibWindowOptions { TargetFps = 0 }) : null;
        var folder = Path.Combine(Path.GetTempPath(), "paneldiary-camera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = TestApp.Start(new TestAppOptions
            {
                Interface = TestApp.ShippedConfig with { DefaultScreen = null },
                CameraFolder = folder,
                Camera = new ImageFolderCameraOptions { SecondsPerPicture = 0.1 },
            });
            app.Session.MaiId = "r@example.org";
            app.Session.RespondantId = 42;
            app.Session.ActiveProject = new ProjectDetail { projectId = 7, projectName = "Bench Project" };
            app.Services.Labels.SetLanguageId(1);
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
                        questionId = 1, questionSequence = 1, questionTypeId = 7, validation = "{}",
                        questionDescTranslationList = [new QuestionDescTranslationList { languageId = 1, questionDesc = "Take a photo" }],
                        trnQuestionOptions = [new TrnQuestionOption { id = 11, optionSequence = 1, optionDescTranslationList = [new OptionDescTranslationList { languageId = 1, optionDesc = "-" }] }],
                    },
                ],
            };
            app.Session.SetQuestionnaireSurveyId(12);
            app.Session.SetTriggerSurveyId(0);
            if (!app.Services.Surveys._BuildQuestions(questionnaire, () => { }, 0)) throw new InvalidOperationException("The questionnaire did not start.");
            var clock = Stopwatch.StartNew();
            app.Host.WaitUntil(() => ((ImageCaptureView)app.Host.Find<SurveyScreen>("SurveyScreen").ActiveView!).CameraFeed?.CurrentFrame != null, 60,
                "the first camera frame (the samples are written first)");
            Console.WriteLine($"Camera bench: samples written and the first 1280 x 960 frame shown in {clock.Elapsed.TotalMilliseconds:F0} ms (on the worker)");
            var view = (ImageCaptureView)app.Host.Find<SurveyScreen>("SurveyScreen").ActiveView!;

            var all = new List<double>();
            var withNewPicture = new List<double>();
            var drawn = new List<double>();
            var drawnWithNewPicture = new List<double>();
            var lastSequence = view.CameraFeed!.CurrentFrame!.Sequence;
            var gen2 = GC.CollectionCount(2);
            for (var i = 0; i < frames; i++)
            {
                // Untimed: let a picture being read arrive, as it would between frames at 60 Hz.
                while (app.Loop.PendingBackgroundWork > 0 && !app.Loop.HasPostedWork) app.Loop.WaitForPostedWork(TimeSpan.FromSeconds(1));
                var start = Stopwatch.GetTimestamp();
                app.Host.Step();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i < 60) continue; // the JIT's first frames
                all.Add(ms);
                var sequence = view.CameraFeed!.CurrentFrame!.Sequence;
                if (sequence != lastSequence) withNewPicture.Add(ms);
                if (raylib != null)
                {
                    var drawStart = Stopwatch.GetTimestamp();
                    raylib.Render(app.Loop.DrawList);
                    var drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
                    (sequence != lastSequence ? drawnWithNewPicture : drawn).Add(drawMs);
                }
                lastSequence = sequence;
            }
            all.Sort();
            withNewPicture.Sort();
            Console.WriteLine($"  full garbage collections meanwhile: {GC.CollectionCount(2) - gen2}");
            Console.WriteLine($"  live preview, {all.Count} frames: median {Median(all):F3} ms, p99 {all[(int)(all.Count * 0.99)]:F3} ms, max {all[^1]:F3} ms per frame (goal median 1 ms)");
            Console.WriteLine($"  the {withNewPicture.Count} frames that took a new picture: median {Median(withNewPicture):F3} ms, max {withNewPicture[^1]:F3} ms");
            if (raylib != null)
            {
                var slowest = drawnWithNewPicture.IndexOf(drawnWithNewPicture.Max());
                Console.WriteLine($"  the slowest upload was new picture {slowest + 1} of {drawnWithNewPicture.Count}");
                drawn.Sort();
                drawnWithNewPicture.Sort();
                Console.WriteLine($"  drawn by the window (buffer swap included): same picture median {Median(drawn):F2} ms, p99 {drawn[(int)(drawn.Count * 0.99)]:F2} ms, "
                    + $"max {drawn[^1]:F2} ms; new picture uploaded median {Median(drawnWithNewPicture):F2} ms, "
                    + $"p99 {drawnWithNewPicture[(int)(drawnWithNewPicture.Count * 0.99)]:F2} ms, max {drawnWithNewPicture[^1]:F2} ms; "
                    + $"{drawn.Concat(drawnWithNewPicture).Count(d => d > 16.7)} of {drawn.Count + drawnWithNewPicture.Count} drawings over 16.7 ms");
            }

            var captureFrames = new List<double>();
            var encodes = new List<double>();
            var pngBytes = 0;
            for (var i = 0; i < captures; i++)
            {
                var start = Stopwatch.GetTimestamp();
                app.Host.Click(ImageCaptureView.CaptureButtonName);
                captureFrames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                var encode = Stopwatch.StartNew();
                app.Host.WaitUntil(() => view.PhotoPng != null, 30, "the photo's PNG");
                encodes.Add(encode.Elapsed.TotalMilliseconds);
                pngBytes = view.PhotoPng!.Length;
                app.Host.Click(ImageCaptureView.RecaptureButtonName);
                app.Host.WaitUntil(() => view.CameraFeed?.CurrentFrame != null, 30, "the camera again");
            }
            captureFrames.Sort();
            encodes.Sort();
            Console.WriteLine($"  capture, {captures} photos of 1280 x 960: the frame of the press median {Median(captureFrames):F3} ms; "
                + $"PNG ready on the worker after median {Median(encodes):F0} ms, max {encodes[^1]:F0} ms ({pngBytes / 1024} KB for the last, "
                + $"answer limit {PhotoSize.PhotoBudgetBytes / 1024 / 1024} MiB of Base64)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}
