using Microsoft.Data.Sqlite;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;

namespace PanelDiary.App.Tests.Vouchers;

/// <summary>
/// A panel server of one test with its demo panel (the demo respondent holds points in the diary project
/// 101), and the changes and reads a rewards test makes in its database: the balance, the offers and
/// their stock, the codes bought.
/// </summary>
public sealed class RewardsServer : IAsyncDisposable
{
    public const int DiaryProjectId = 101;
    public const int DemographyProjectId = 102;
    public const int DemoRespondentId = 1;

    private RewardsServer(PanelServerFixture fixture)
    {
        Fixture = fixture;
    }

    public PanelServerFixture Fixture { get; }
    public string BaseURL => Fixture.BaseURL;

    public static async Task<RewardsServer> StartAsync()
    {
        var fixture = new PanelServerFixture();
        await fixture.InitializeAsync();
        return new RewardsServer(fixture);
    }

    /// <summary>The demo respondent's balance in the diary project.</summary>
    public long Points
    {
        get => _Query("SELECT points FROM memberships WHERE project_id = @p AND respondent_id = @r", r => r.GetInt64(0),
            ("@p", DiaryProjectId), ("@r", DemoRespondentId)).Single();
        set => _Exec("UPDATE memberships SET points = @v WHERE project_id = @p AND respondent_id = @r",
            ("@v", value), ("@p", DiaryProjectId), ("@r", DemoRespondentId));
    }

    /// <summary>Replaces the diary project's offers by these, in this order, without pictures unless given.</summary>
    public void SetOffers(params (int Id, string Name, int Points, int Stock)[] offers)
    {
        _Exec("DELETE FROM vouchers WHERE project_id = @p", ("@p", DiaryProjectId));
        foreach (var (id, name, points, stock) in offers)
        {
            _Exec("""
                INSERT INTO vouchers (id, project_id, name, image, amount, points, reorder_level, total_quantity, available, valid_upto)
                VALUES (@id, @p, @n, NULL, 5, @pts, 1, 100, @stock, @valid)
                """,
                ("@id", id), ("@p", DiaryProjectId), ("@n", name), ("@pts", points), ("@stock", stock), ("@valid", ValidUpto));
        }
    }

    /// <summary>End of validity of the offers <see cref="SetOffers"/> makes: 2026-06-30 12:00 UTC.</summary>
    public static readonly long ValidUpto = new DateTimeOffset(2026, 6, 30, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Registers the demo respondent to <paramref name="projectId"/>, as an answered demography questionnaire does.</summary>
    public void Register(int projectId) =>
        _Exec("UPDATE memberships SET is_registered = 1, registered_on = 1 WHERE project_id = @p AND respondent_id = @r",
            ("@p", projectId), ("@r", DemoRespondentId));

    /// <summary>The picture text of an offer as the server stores it.</summary>
    public string? ImageOf(int voucherId) =>
        _Query("SELECT image FROM vouchers WHERE id = @v", r => r.IsDBNull(0) ? null : r.GetString(0), ("@v", voucherId)).Single();

    public void SetImage(int voucherId, string? image) =>
        _Exec("UPDATE vouchers SET image = @i WHERE id = @v", ("@i", (object?)image ?? DBNull.Value), ("@v", voucherId));

    public void SetStock(int voucherId, int stock) =>
        _Exec("UPDATE vouchers SET available = @s WHERE id = @v", ("@s", stock), ("@v", voucherId));

    public int StockOf(int voucherId) =>
        _Query("SELECT available FROM vouchers WHERE id = @v", r => r.GetInt32(0), ("@v", voucherId)).Single();

    /// <summary>The codes the demo respondent bought, oldest first, with their voucher.</summary>
    public List<(int VoucherId, string Code)> Codes =>
        _Query("SELECT voucher_id, code FROM redeem_codes WHERE respondent_id = @r ORDER BY id", r => (r.GetInt32(0), r.GetString(1)),
            ("@r", DemoRespondentId));

    public ValueTask DisposeAsync() => new(Fixture.DisposeAsync());

    // The database helpers the other server-backed tests use.
    private PanelAccounts Accounts => _accounts ??= new PanelAccounts(Fixture);
    private PanelAccounts? _accounts;

    private void _Exec(string sql, params (string Name, object Value)[] args) => Accounts.Exec(sql, args);

    private List<T> _Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] args) =>
        Accounts.Query(sql, read, args);
}
