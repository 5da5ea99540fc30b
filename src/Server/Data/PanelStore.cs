using System.Text.Json;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Data;

/// <summary>The behaviour behind every call: each public method serves one endpoint of the catalogue.</summary>
internal sealed partial class PanelStore(PanelDatabase database, PasswordHasher hasher, OtpHasher otpHasher, TimeProvider time, DevelopmentMailbox mailbox, ILoggerFactory loggers,
    bool validateRegistrationByOtp = true)
{
    private readonly bool _validateRegistrationByOtp = validateRegistrationByOtp;
    private readonly PanelDatabase _database = database;
    private readonly PasswordHasher _hasher = hasher;
    private readonly OtpHasher _otpHasher = otpHasher;
    private readonly TimeProvider _time = time;
    private readonly DevelopmentMailbox _mailbox = mailbox;
    private readonly ILogger _logger = loggers.CreateLogger("PanelDiary.Server.Panel");
    private readonly ILogger _mailboxLogger = loggers.CreateLogger("PanelDiary.Server.DevelopmentMailbox");

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private Task<DbConnection> OpenAsync() => _database.OpenAsync();

    private static T FromJson<T>(string text) =>
        JsonSerializer.Deserialize(text, PanelJson.TypeInfo<T>()) ?? throw new InvalidDataException($"Stored {typeof(T).Name} is null.");

    private static async Task<bool> RespondentExistsAsync(DbConnection c, DbTransaction? tx, int respondentId) =>
        await Sql.ScalarAsync(c, tx, "SELECT 1 FROM respondents WHERE id = @id", ("@id", respondentId)) is not null;

    private static async Task<bool> ProjectExistsAsync(DbConnection c, DbTransaction? tx, int projectId) =>
        await Sql.ScalarAsync(c, tx, "SELECT 1 FROM projects WHERE id = @id", ("@id", projectId)) is not null;

    /// <summary>
    /// A project id that names no project is a mistake of the request rather than missing data: the refusal
    /// names the value that carried it (for example "Member 'projectId'" or "Path value 'projectId'").
    /// </summary>
    private static async Task RequireProjectAsync(DbConnection c, DbTransaction? tx, int projectId, string what)
    {
        if (!await ProjectExistsAsync(c, tx, projectId))
            throw ApiFailure.BadRequest($"{what} names no project: {projectId}.");
    }

    /// <summary>
    /// The respondent's membership of the project; when there is none, an unknown project is told apart
    /// (refused as <see cref="RequireProjectAsync"/> does) from a project the respondent is not invited to
    /// ("NO_DATA_FOUND"). One query when the membership exists.
    /// </summary>
    private static async Task RequireProjectMembershipAsync(DbConnection c, DbTransaction? tx, int projectId, int respondentId, string what)
    {
        var found = await Sql.ScalarAsync(c, tx, "SELECT 1 FROM memberships WHERE project_id = @p AND respondent_id = @r",
            ("@p", projectId), ("@r", respondentId));
        if (found is not null)
            return;
        await RequireProjectAsync(c, tx, projectId, what);
        throw ApiFailure.NotFound();
    }

    private static async Task RequireRespondentAsync(DbConnection c, DbTransaction? tx, int respondentId)
    {
        if (!await RespondentExistsAsync(c, tx, respondentId))
            throw ApiFailure.NotFound();
    }

    private static async Task RequireMembershipAsync(DbConnection c, DbTransaction? tx, int projectId, int respondentId)
    {
        var found = await Sql.ScalarAsync(c, tx, "SELECT 1 FROM memberships WHERE project_id = @p AND respondent_id = @r",
            ("@p", projectId), ("@r", respondentId));
        if (found is null)
            throw ApiFailure.NotFound();
    }

    private static Task BumpRevisionAsync(DbConnection c, DbTransaction tx, int projectId, int respondentId) =>
        Sql.ExecAsync(c, tx, "UPDATE memberships SET revision = revision + 1 WHERE project_id = @p AND respondent_id = @r",
            ("@p", projectId), ("@r", respondentId));

    private Task<WriteTransaction> BeginWriteAsync(DbConnection c) => _database.BeginWriteAsync(c);

    /// <summary>One write statement, queued with the other writers.</summary>
    private async Task<int> WriteAsync(DbConnection c, string sql, params (string, object?)[] parameters)
    {
        await using var tx = await BeginWriteAsync(c);
        var changed = await Sql.ExecAsync(c, tx, sql, parameters);
        await tx.CommitAsync();
        return changed;
    }
}
