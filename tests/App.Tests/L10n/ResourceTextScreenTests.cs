using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Rewards;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Startup;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.L10n;

/// <summary>The screen texts that no label covers, as the respondent sees them in the chosen label language.</summary>
public sealed class ResourceTextScreenTests
{
    // Nothing listens on the discard port: the environment screen is all these tests need of a server.
    private static readonly AvailableEnvs Nowhere = new() { name = "Local", baseURL = "http://127.0.0.1:9/" };

    // Resource texts in Arabic come joined (the text layer would join them anyway); label texts come as the panel sent them.
    private static string Ar(string text) => TextShaper.JoinArabic(text);

    private static LabelLanguageTranslationData Language(int id, string desc, string close, string yes, string no, string next) => new()
    {
        languageId = id,
        languageDesc = desc,
        labelLanguageTranslations =
        [
            new() { labelId = 72, labelDesc = nameof(LabelType.CLOSE), localDesc = close },
            new() { labelId = 62, labelDesc = nameof(LabelType.YES), localDesc = yes },
            new() { labelId = 63, labelDesc = nameof(LabelType.NO), localDesc = no },
            new() { labelId = 3, labelDesc = nameof(LabelType.CONTINUE), localDesc = next },
        ],
    };

    // The label file as the panel sends it, with the labels of the alerts' buttons and of Continue.
    private static LanguageData Labels() => new()
    {
        labelLanguageTranslationList =
        [
            Language(1, "English", "Close", "Yes", "No", "Continue"),
            Language(3, "Deutsch", "Schließen", "Ja", "Nein", "Weiter"),
            Language(5, "العربية", "إغلاق", "نعم", "لا", "متابعة"),
        ],
    };

    private static StartupApp ToEnvironmentScreen(string? storedLabelLanguage)
    {
        var app = StartupApp.Start([Nowhere], prepare: a =>
        {
            if (storedLabelLanguage != null) a.Stored.SetString(SplashScreen.LabelLanguageKey, storedLabelLanguage);
        });
        app.ToEnvironmentScreen();
        app.Host.Click(EnvironmentSelectionScreen.OfflineButtonName);
        return app;
    }

    // Title, caption, Continue, the offline button and the offline note.
    private static string[] EnvironmentTexts(StartupApp app)
    {
        var screen = app.Screen<EnvironmentSelectionScreen>();
        return [screen.Find<TextLabel>("Lbl-Header")!.Text, screen.Find<TextLabel>("Lbl-Environment")!.Text,
            screen.Find<Button>(EnvironmentSelectionScreen.ContinueButtonName)!.Text,
            screen.Find<Button>(EnvironmentSelectionScreen.OfflineButtonName)!.Text, screen.Find<TextLabel>(EnvironmentSelectionScreen.OfflineNoteName)!.Text];
    }

    private static readonly string[] EnglishEnvironment = [EnvironmentSelectionScreen.TitleText, EnvironmentSelectionScreen.EnvironmentCaptionText,
        EnvironmentSelectionScreen.ContinueText, EnvironmentSelectionScreen.OfflineText, EnvironmentSelectionScreen.OfflineNoteText];

    private static readonly string[] ArabicEnvironment = [Ar("اختر الخادم"), Ar("بيئة الخادم"), Ar("متابعة"),
        Ar("العمل دون اتصال"), Ar("دون اتصال: سيتم استخدام النصوص المحفوظة.")];

    public static TheoryData<string?, string[]> EnvironmentScreens => new()
    {
        { null, EnglishEnvironment },
        { "English", EnglishEnvironment },
        { "Deutsch", ["Server auswählen", "Server-Umgebung", "Weiter", "Offline arbeiten", "Offline: Es werden die gespeicherten Texte verwendet."] },
        { "العربية", ArabicEnvironment },
        // A language the app has no texts of: English.
        { "Svenska", EnglishEnvironment },
    };

    [Theory]
    [MemberData(nameof(EnvironmentScreens))]
    public void Before_the_labels_are_read_the_environment_screen_speaks_the_language_chosen_on_the_last_start(
        string? storedLabelLanguage, string[] expected)
    {
        using var app = ToEnvironmentScreen(storedLabelLanguage);

        Assert.Equal(expected, EnvironmentTexts(app));
    }

    [Fact]
    public void A_label_language_chosen_later_relabels_the_shown_texts_at_once_and_an_unknown_name_keeps_the_language()
    {
        using var app = ToEnvironmentScreen("Deutsch");
        LocalizationManager.Instance._LoadLanguages(Labels());

        // Continue is a label: once there is a label text, it shows that (as the panel sent it).
        string[] arabic = [.. ArabicEnvironment];
        arabic[2] = "متابعة";

        LocalizationManager.Instance.UpdateCurrentLanguageList("العربية");
        Assert.Equal(arabic, EnvironmentTexts(app));

        // The label language stays Arabic for a name the file does not have, and so do the texts.
        LocalizationManager.Instance.UpdateCurrentLanguageList("Klingon");
        Assert.Equal(arabic, EnvironmentTexts(app));

        LocalizationManager.Instance.UpdateCurrentLanguageList("English");
        Assert.Equal(EnglishEnvironment, EnvironmentTexts(app));
    }

    public static TheoryData<string, string[]> BuiltTexts => new()
    {
        // label language: first terms paragraph, empty project list, the vouchers tab offline, date button, Yes, No, alert button after a caption of its own
        {
            "English", [TermsAndConditions.TermsParagraphs[0], ProjectSelectionScreen.EmptyNoteText,
                "The vouchers need a connection. Connect to the internet and open this tab again.",
                UpdateInputField.PickText, AlertMessageTwo.YesText, AlertMessageTwo.NoText, AlertMessageOne.DefaultButtonText]
        },
        {
            "Deutsch", ["1. Mitgliedschaft. Das Panel steht Erwachsenen offen, die sich mit ihrer eigenen E-Mail-Adresse registrieren. "
                + "Jede Person hat ein Konto; das Konto kann nicht weitergegeben werden.", "Noch keine Projekte vorhanden.",
                "Für die Gutscheine wird eine Verbindung gebraucht. Verbinden Sie sich mit dem Internet und öffnen Sie diesen Tab erneut.", "Wählen", "Ja", "Nein", "Schließen"]
        },
        {
            "العربية", [Ar("1. العضوية. لجنة المستهلكين مفتوحة للبالغين الذين يسجلون بعنوان بريدهم الإلكتروني الخاص. "
                + "لكل شخص حساب واحد، ولا يجوز نقل الحساب إلى شخص آخر."), Ar("لا توجد مشاريع لعرضها بعد."),
                Ar("تحتاج القسائم إلى اتصال. اتصل بالإنترنت وافتح هذه العلامة مرة أخرى."), Ar("اختر"), "نعم", "لا", "إغلاق"]
        },
    };

    [Theory]
    [MemberData(nameof(BuiltTexts))]
    public void Texts_built_with_the_screens_follow_the_label_language(string language, string[] expected)
    {
        using var host = AppTestHost.Start();
        var rewards = host.Add(new RewardsView());
        var dateField = host.Add(new UpdateInputField(host.Time));
        LocalizationManager.Instance._LoadLanguages(Labels());
        // Through another language first, so the texts show they follow a change and do not only start right.
        LocalizationManager.Instance.UpdateCurrentLanguageList(language == "Deutsch" ? "العربية" : "Deutsch");
        LocalizationManager.Instance.UpdateCurrentLanguageList(language);

        host.AlertOne.ShowPopUp("Header", "Body", MessageType.Message, "Later", null);
        host.Step();
        host.Click(AlertMessageOne.CloseButtonName);
        var shown = new[]
        {
            host.Screen<TermsAndConditions>().Find<TextLabel>("Lbl-Terms-1")!.Text,
            host.Screen<ProjectSelectionScreen>().Find<TextLabel>(ProjectSelectionScreen.EmptyNoteName)!.Text,
            rewards.Find<TextLabel>(AvailableVouchersView.NeedsConnectionName)!.Text,
            dateField.CalenderButton.Text,
            host.AlertTwo.OkayButtonText,
            host.AlertTwo.CancelButtonText,
            host.AlertOne.ButtonText,
        };

        Assert.Equal(expected, shown);
    }
}
