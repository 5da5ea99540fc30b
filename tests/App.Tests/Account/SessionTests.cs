/*
 * Exercises the session record of a respondent: identity, points balance, survey kind, active
 * project and last sync time, and how the balance and the sync time are stored. The tests call the
 * record directly on a platform fixture, without screens or a server. The balance is stored under
 * a key that begins with the active environment's name, "Dev" at the start. A test looks at a
 * later start by restarting the stored settings or switching the environment and then calling
 * OnLoadFromCache, which takes the balance from the store.
 */
using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Account;

/// <summary>
/// xUnit creates a new instance for each test case, so each one gets its own platform and Dispose
/// releases it afterwards.
/// </summary>
public sealed class SessionTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    private UserInfo Session => _platform.Session;

    [Fact]
    public void The_holder_is_one_component_named_User_with_one_record_that_starts_empty()
    {
        var holder = User.CurrentUser;

        Assert.Same(holder, User.CurrentUser);
        Assert.Same(holder.UserInfo, User.CurrentUser.UserInfo);
        Assert.Equal("User", holder.ComponentName);
        // A search among the loaded components must find the same holder, so reading CurrentUser
        // twice has not created a second one.
        Assert.Same(holder, CustomBehaviour.FindLoaded<User>());
        var s = holder.UserInfo;
        Assert.Equal(("", 0, 0L, UserInfo.NetworkStatus.Online, UserInfo.FilesStatus.Completed, UserInfo.Syncing.InProgress),
            (s.MaiId, s.RespondantId, s.AvailablePoints, s._networkStatus, s._fileStatus, s._syncStatus));
        Assert.Null(s.ActiveProject);
        Assert.Empty(s._availableProjects);
    }

    [Fact]
    public void After_sign_in_the_balance_is_5000_until_the_servers_balance_arrives_and_a_restart_shows_5000_again()
    {
        // Signing in sets 5000 both in memory and in the store, before the server has said
        // anything about points.
        Session.OnSignOrRegistrationSuccess("ana@example.org", "Ana", "Silva", 42, 3);

        Assert.Equal(5000, Session.AvailablePoints);
        Assert.Equal(5000, _platform.StoredSettings.GetInt("DevAP"));
        Assert.Equal(("ana@example.org", "Ana", "Silva", 42, 3), (Session.MaiId, Session.FirstName, Session.LastName, Session.RespondantId, Session.ProjectId));

        // The server's 1234 replaces the balance in memory only. The store keeps 5000, and that is
        // the reason a restart shows 5000 again.
        Session.OnRespondentDetailsSuccess("ana@example.org", "Ana", "Silva", 8, 5, 1234, 77);
        Assert.Equal((1234L, 8, 5, 77), (Session.AvailablePoints, Session.InvitedCount, Session.CompletedCount, Session.QuestionnaireId));

        _platform.RestartStoredSettings();
        Session.OnLoadFromCache("ana@example.org", 42);
        Assert.Equal(5000, Session.AvailablePoints);
    }

    /// <summary>
    /// The balance is 64 bits wide, while the stored and announced value is its low 32 bits.
    /// 2,147,484,648 less 1000 is 2,147,483,648, one above the largest int, and wraps to
    /// int.MinValue; 5,000,000,000 less 4,294,967,296 gives 705,032,704. Redeeming more than the
    /// balance goes below zero: 100 less 250 is -150.
    /// </summary>
    [Theory]
    [InlineData(5000L, 1200L, 3800L, 3800)]
    [InlineData(2_147_484_648L, 1000L, 2_147_483_648L, int.MinValue)]
    [InlineData(5_000_000_000L, 0L, 5_000_000_000L, 705_032_704)]
    [InlineData(100L, 250L, -150L, -150)]
    public void Redeeming_stores_the_new_balance_as_a_32_bit_integer_and_announces_it(long balance, long count, long expected, int stored)
    {
        Session.AvailablePoints = balance;
        var announced = new List<int>();
        Session.OnPointsUpdate += announced.Add;

        Session.UseRedeemablePoints(count);

        Assert.Equal(expected, Session.AvailablePoints);
        Assert.Equal(stored, _platform.StoredSettings.GetInt("DevAP"));
        // Subscribers get the 32-bit value that was stored, once per redemption, and not the
        // 64-bit balance.
        Assert.Equal(new[] { stored }, announced);
    }

    [Fact]
    public void Points_updates_reach_subscribers_only_while_subscribed_and_need_none()
    {
        // Both kinds of update run here without a subscriber and must not throw; the balance goes
        // from 300 to 200.
        Session.OnRespondentDetailsSuccess("a@b.c", "A", "B", 1, 1, 300, 0);
        Session.UseRedeemablePoints(100);

        var announced = new List<int>();
        UserInfo.PointsUpdate handler = announced.Add;
        Session.OnPointsUpdate += handler;
        Session.OnRespondentDetailsSuccess("a@b.c", "A", "B", 1, 1, 900, 0);
        Session.OnPointsUpdate -= handler;
        Session.UseRedeemablePoints(100);

        // Only the change to 900 fell between subscribing and unsubscribing. The last redemption
        // still lowers the balance to 800, unheard.
        Assert.Equal(new[] { 900 }, announced);
        Assert.Equal(800, Session.AvailablePoints);
    }

    /// <summary>
    /// Names match exactly and by case, with "Ad-hoc" as a second spelling of Adhoc. The values
    /// "3", " Diary" and "Diary, Adhoc" are ones that Enum.TryParse would accept, so replacing the
    /// mapping by a plain parse would break these rows.
    /// </summary>
    [Theory]
    [InlineData("Ad-hoc", UserInfo.SurveyType.Adhoc)]
    [InlineData("", UserInfo.SurveyType.None)]
    [InlineData("Diary", UserInfo.SurveyType.Diary)]
    [InlineData("Adhoc", UserInfo.SurveyType.Adhoc)]
    [InlineData("Demography", UserInfo.SurveyType.Demography)]
    [InlineData("Occasion", UserInfo.SurveyType.Occasion)]
    [InlineData("None", UserInfo.SurveyType.None)]
    [InlineData("diary", UserInfo.SurveyType.None)]
    [InlineData("3", UserInfo.SurveyType.None)]
    [InlineData(" Diary", UserInfo.SurveyType.None)]
    [InlineData("Diary, Adhoc", UserInfo.SurveyType.None)]
    public void The_questionnaire_type_name_sets_the_survey_kind(string name, UserInfo.SurveyType expected)
    {
        // The session starts from a kind other than the expected one, so a call that changes
        // nothing cannot pass. This matters most for the None rows.
        Session.SetSurveyType(expected == UserInfo.SurveyType.Occasion ? UserInfo.SurveyType.Diary : UserInfo.SurveyType.Occasion);

        Session.SetQuestionnaireType(name);

        // The name is kept as it was given, even when it maps to None.
        Assert.Equal((name, expected), (Session.QuestionnaireType, Session.CurrentSurveyType));
    }

    [Fact]
    public void Switching_environments_shows_the_other_environments_stored_balance()
    {
        Session.OnSignOrRegistrationSuccess("ana@example.org", "Ana", "Silva", 42, 3);
        // Leaves 4000 stored for Dev, which must survive everything done in Live below.
        Session.UseRedeemablePoints(1000);

        _platform.UseEnvironment("Live");
        Session.OnLoadFromCache("ana@live.example.org", 9);
        // Live has no stored balance yet, so loading gives 0 and not the 4000 still in memory from
        // Dev.
        Assert.Equal(0, Session.AvailablePoints);
        Session.OnSignOrRegistrationSuccess("ana@live.example.org", "Ana", "Silva", 9, 1);
        Session.UseRedeemablePoints(1);

        _platform.UseEnvironment("Dev");
        Session.OnLoadFromCache("ana@example.org", 42);
        Assert.Equal(4000, Session.AvailablePoints);
        Assert.Equal((4000, 4999), (_platform.StoredSettings.GetInt("DevAP"), _platform.StoredSettings.GetInt("LiveAP")));
    }

    [Theory]
    [InlineData("Dev", "Devrespondent_id", "Devemailid", "DevIsWaitingForOTPEnter", "DevAP")]
    [InlineData("Live", "Liverespondent_id", "Liveemailid", "LiveIsWaitingForOTPEnter", "LiveAP")]
    public void Per_environment_keys_carry_the_environment_name(string n, string respondent, string email, string waiting, string points)
    {
        // The keys are written out in full because they name values already on a respondent's
        // device; a changed key would no longer find them.
        Assert.Equal((respondent, email, waiting, points),
            (StoredKeys.RespondentId(n), StoredKeys.EmailId(n), StoredKeys.IsWaitingForOTPEnter(n), StoredKeys.AvailablePoints(n)));
        Assert.Equal(("push-token", "Sync", "lastSavedIndex"), (StoredKeys.PushToken, StoredKeys.Sync, StoredKeys.LastSavedIndex));
    }

    [Fact]
    public void Without_an_active_environment_the_balance_key_cannot_be_named_and_nothing_is_stored()
    {
        // The environment's name is the first part of the balance key, so without it loading must
        // throw before any file is written.
        _platform.Settings.ActiveEndPoint = null;

        var error = Assert.Throws<InvalidOperationException>(() => Session.OnLoadFromCache("a@b.c", 1));

        Assert.Contains("ActiveEndPoint", error.Message);
        Assert.Empty(PlatformFixture.FilesBelow(_platform.DataPath));
    }

    [Theory]
    [InlineData("de-DE", "14.03.2026 11:45:00")]
    [InlineData("", "03/14/2026 11:45:00")]
    public void The_last_sync_time_is_local_now_stored_in_the_cultures_general_format(string culture, string expected)
    {
        // The current culture is shared with whatever runs next on this thread, so it is put back
        // in the finally block even if the call throws.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // The fixture's clock stands at 11:30 local time, so fifteen minutes more give the
            // expected 11:45.
            _platform.Time.Advance(TimeSpan.FromMinutes(15));
            Session._SetLastSyncTime();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(new DateTime(2026, 3, 14, 11, 45, 0), Session.lastSyncInfo);
        // Read after a restart of the settings, so the text really went to the store. The empty
        // culture name is the invariant culture, with the month first.
        Assert.Equal(expected, _platform.RestartStoredSettings().GetString("Sync"));
    }

    [Fact]
    public void Setting_the_active_project_sets_the_project_id()
    {
        Session.ActiveProject = new ProjectDetail { projectId = 12, projectName = "Snacks" };
        Assert.Equal(12, Session.ProjectId);

        // Clearing the project must reset the id as well, or the session would keep pointing at
        // project 12.
        Session.ActiveProject = null;
        Assert.Equal(0, Session.ProjectId);
    }

    [Fact]
    public void The_log_line_names_the_respondent_on_one_line()
    {
        Session.OnSignOrRegistrationSuccess("ana@example.org", "Ana", "Silva", 42, 3);

        var line = Session.ToString();

        Assert.DoesNotContain('\n', line);
        Assert.All(new[] { "ana@example.org", "Ana", "Silva" }, part => Assert.Contains(part, line));
    }
}
