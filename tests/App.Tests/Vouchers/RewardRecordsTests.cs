/*
 * Pins the JSON form of the reward records as StoreJson.Options writes and reads them: the names
 * and order of their members, and how tolerant reading an offer is. It needs neither server nor
 * app.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PanelDiary.App.Rewards;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Vouchers;

public class RewardRecordsTests
{
    /// <summary>
    /// Names are those on the wire, parted by single spaces; TrnVoucher's validUpto, for one, is
    /// written as validateUpto.
    /// </summary>
    public static TheoryData<Type, string> MemberOrderCases => new()
    {
        { typeof(TrnVoucher), "voucherId projectId userId voucherName reorderLevel totalQuantity voucherImage voucherAmount voucherPoints active updatedBy updatedOn availableVouchersCount validateUpto" },
        { typeof(VoucherListResponse), "trnVoucher" },
        { typeof(RedeemCode), "voucherName voucherImage code validateUpto" },
        { typeof(RedeemCodeResponse), "redeemCode" },
        { typeof(SelectedVoucherModel), "voucherId quantity" },
        { typeof(PostRedeemResponse), "codesUsed" },
    };

    [Theory]
    [MemberData(nameof(MemberOrderCases))]
    public void Reward_records_write_their_members_in_the_order_of_the_wire_format(Type type, string members)
    {
        // The instance holds only default values, so a member skipped for being null or zero would
        // be missing from the keys and fail the row.
        var json = JsonSerializer.Serialize(Activator.CreateInstance(type), type, StoreJson.Options);

        Assert.Equal(members.Split(' '), JsonNode.Parse(json)!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public void An_offer_reads_its_validity_from_validateUpto_and_takes_any_value_in_the_members_it_does_not_use()
    {
        // userId is an object, active a text and updatedOn an array, to show that their shape does
        // not stop the offer from being read.
        const string sent = """
            {"voucherId":501,"projectId":101,"userId":{"id":7},"voucherName":"Coffee","reorderLevel":1,"totalQuantity":40,"voucherImage":null,
             "voucherAmount":5,"voucherPoints":100,"active":"yes","updatedBy":12,"updatedOn":[2026,3,1],"availableVouchersCount":39,"validateUpto":1790000000000}
            """;

        var offer = JsonSerializer.Deserialize<TrnVoucher>(sent, StoreJson.Options)!;

        Assert.Equal((501, 100, 39, 1_790_000_000_000L), (offer.voucherId, offer.voucherPoints, offer.availableVouchersCount, offer.validUpto));
        Assert.Null(offer.voucherImage);
        Assert.Equal("yes", offer.active!.Value.GetString());
    }
}
