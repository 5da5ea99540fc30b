using PanelDiary.Desktop.Platform;
using PanelDiary.Engine.UI;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine.Input;
using PanelDiary.Server;
using PanelDiary.Testing;
using UIFramework;

namespace PanelDiary.App.Tests.Account;

/// <summary>
/// The shipped interface on the test host with nothing shown yet, an active environment "Local" at
/// <paramref name="baseURL"/>, stored settings in a data folder and, when asked, the desktop push
/// service polling that environment. The account screens are reached as the app reaches them.
/// </summary>
public sealed class RegistrationApp : IDisposable
{
    public const string Env = "Local";
    public const string GoodPassword = "Panel#2024";

    private RegistrationApp(AppTestHost host)
    {
        Host = host;
    }

    public AppTestHost Host { get; }
    public string DataPath => Host.DataPath;
    public Settings Settings => Host.Settings;
    public DesktopPushMessaging? Push => Host.TestApp.Push;
    public IStoredSettings Stored => Host.Stored;
    public UserInfo Session => Host.Session;
    public RegistrationScreen Registration => Host.Screen<RegistrationScreen>();
    public TermsAndConditions Terms => Host.Screen<TermsAndConditions>();
    public OTPValidationScreen Otp => Host.Screen<OTPValidationScreen>();

    /// <summary>
    /// Builds the app. <paramref name="dataPath"/> reuses a data folder (a restart), which is then left in
    /// place; <paramref name="prepare"/> runs on the stored settings before anything is shown.
    /// </summary>
    public static RegistrationApp Start(string baseURL, bool withPush = false, string? dataPath = null,
        Action<IStoredSettings>? prepare = null, Func<string, IDataFolder>? dataFolder = null)
    {
        var host = AppTestHost.Start(new TestAppOptions
        {
            DataFolder = dataFolder,
            Interface = AppTestHost.ShippedConfig with { DefaultScreen = null },
            DataPath = dataPath,
            Prepare = prepare,
            DesktopPush = withPush,
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = Env, baseURL = baseURL }],
                IsEnvironmentSpecific = true,
                SelectedEnv = 0,
                BuildConfig = new BuildConfig { IsProductionBuild = true },
            },
            ActiveEnvironment = Env,
        });
        host.Step();
        return new RegistrationApp(host);
    }

    /// <summary>Sign-in, then its register button: registration opens with sign-in kept on the back stack.</summary>
    public void OpenRegistrationFromSignIn()
    {
        ShowSignIn();
        Host.Click(SignInScreen.RegisterButtonName);
        Host.Step();
    }

    /// <summary>Sign-in alone; whatever was shown before (project selection after an earlier registration) goes, as sign-out hides it.</summary>
    public void ShowSignIn()
    {
        Host.Screens.DeactivateAll();
        Host.App.BackStack.OpenedScreens.Clear();
        Host.Screens.Activate<SignInScreen>();
        Host.Step();
    }

    public void AcceptTerms()
    {
        Host.Click(RegistrationScreen.TermsOfUseButtonName);
        Host.Step();
        Host.Click(TermsAndConditions.AcceptButtonName);
        Host.Step();
    }

    public void FillIn(string email, string password, string retyped)
    {
        foreach (var (field, text) in new[] { (RegistrationScreen.EmailFieldName, email),
                     (RegistrationScreen.PasswordFieldName, password), (RegistrationScreen.RetypePasswordFieldName, retyped) })
        {
            Host.Host.ClearText(field);
            if (text.Length > 0) Host.Type(field, text);
        }
        // The edit ends as a press elsewhere ends it: Enter would send the form.
        Host.Host.Find<InputField>(RegistrationScreen.RetypePasswordFieldName).Unfocus();
        Host.Step();
    }

    /// <summary>Fills the form in, accepts the terms, presses "Btn-Submit" and waits for the reply.</summary>
    public void Register(string email, string password = GoodPassword)
    {
        FillIn(email, password, password);
        AcceptTerms();
        Host.Click(RegistrationScreen.SubmitButtonName);
        WaitForReply();
    }

    /// <summary>Runs frames until no request is in flight and the wait screen is down.</summary>
    public void WaitForReply() =>
        Host.WaitUntil(() => Host.Loop.PendingBackgroundWork == 0 && !Host.Loop.HasPostedWork && !Host.WaitScreen.IsActive, 20, "the server's reply");

    public void PressSpace() => Host.Host.PressKey(Key.Space);

    /// <summary>Downloads the label catalogue from the server, stores it and chooses <paramref name="language"/>.</summary>
    public void UseLabelLanguage(string language)
    {
        var done = false;
        RestAPIService.Instance.Post<LanguageData>(Endpoints.GetLabelLanguageTranslationList(), reply =>
        {
            OfflineJsonParser.Instance._SaveProjectsToFile(reply!, StoreKeys.GetLabelLanguageTranslationList,
                StoreKeys.GetLabelLanguageTranslationList, UserInfo.DirectoryType.SingleFile, false, false);
            LocalizationManager.Instance.ReadLocalisationFile();
            done = true;
        }, (code, message) => throw new InvalidOperationException("The label download failed: " + message));
        Host.WaitUntil(() => done, 20, "the label download");
        LocalizationManager.Instance.UpdateCurrentLanguageList(language);
        Host.Step();
    }

    /// <summary>Every text file below the data folder, read whole (settings, stored records, logs).</summary>
    public string AllStoredText() =>
        string.Join("\n", Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories).Select(File.ReadAllText));

    public string AllLogText() => string.Join("\n", Host.Logs.Select(l => l.Message + "\n" + l.StackTrace));

    public void Dispose() => Host.Dispose();

    // ---- the server side ----

    /// <summary>What the panel server stored for the address: id, names and device, or null when it knows no such respondent.</summary>
    public static (int Id, string FirstName, string LastName, string DeviceOs, string DeviceId, bool Verified)? StoredRespondent(PanelServer server, string email)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, first_name, last_name, device_os, device_id, is_verified FROM respondents WHERE email = $e";
        cmd.Parameters.AddWithValue("$e", email);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (r.GetInt32(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? "" : r.GetString(3), r.IsDBNull(4) ? "" : r.GetString(4), r.GetInt32(5) == 1);
    }

    /// <summary>Lets the pending one-time password of the address run out, as if its lifetime had passed.</summary>
    public static void ExpireOtp(PanelServer server, string email)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.DatabasePath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE respondents SET otp_expires_at = 0 WHERE email = $e";
        cmd.Parameters.AddWithValue("$e", email);
        if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException("No respondent " + email + " to expire the one-time password of");
    }

    /// <summary>Queues a push message on the server's admin call, as the server's push command does.</summary>
    public static void AdminPush(PanelServer server, string deviceId, string title, string body) =>
        _PostToServer(server, "admin/push", new { deviceId, title, body });

    /// <summary>Registers an address through the server's registration call itself, as another device would.</summary>
    public static void RegisterDirectly(PanelServer server, string email, string password = GoodPassword) =>
        _PostToServer(server, "respondents/registerRespondent",
            new { email, password, firstName = "dummy", lastName = "dummy", deviceOs = "elsewhere", deviceId = "" });

    // Synchronous on purpose: the test's thread is the frame loop's thread and stays so.
    private static void _PostToServer(PanelServer server, string path, object body)
    {
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        using var reply = client.Send(request);
        using var reader = new StreamReader(reply.Content.ReadAsStream());
        var text = reader.ReadToEnd();
        if (!text.Contains("\"SUCCESS\"", StringComparison.Ordinal)) throw new InvalidOperationException(path + " answered " + text);
    }
}
