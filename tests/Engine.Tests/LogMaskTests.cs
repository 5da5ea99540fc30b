namespace PanelDiary.Engine.Tests;

public class LogMaskTests
{
    public static TheoryData<string, string> Lines => new()
    {
        // as logged, as every sink sees it
        { "Rawbody string  {\"email\":\"a@b.c\",\"password\":\"S3cret#1\"}", "Rawbody string  {\"email\":\"a@b.c\",\"password\":\"***\"}" },
        { "{\"newPassword\":\"x\\\"y\",\"otp\":\"123456\"}", "{\"newPassword\":\"***\",\"otp\":\"***\"}" },
        { "{\"OTP\": 123456, \"respondentId\": 7}", "{\"OTP\": ***, \"respondentId\": 7}" },
        { "reply {\"data\":{\"sessionToken\":\"abcDEF123-_\"}}", "reply {\"data\":{\"sessionToken\":\"***\"}}" },
        // A line cut short in the middle of a token shows nothing of it.
        { "reply {\"pushToken\":\"abcdefghij... (4000 characters)", "reply {\"pushToken\":\"***" },
        { "Authorization: Bearer eyJhbGciOi.J9xyz-_~+/= sent", "Authorization: Bearer *** sent" },
        { "GET http://host/poll?token=desktop-1234&x=1", "GET http://host/poll?token=***&x=1" },
        // Lines that name a secret without carrying one, or carry none, stay as they are.
        { "Password replaced", "Password replaced" },
        { "One-time password validation failed (500): INVALID_OTP", "One-time password validation failed (500): INVALID_OTP" },
        { "Push device token stored", "Push device token stored" },
        { "{\"respondentId\":12,\"email\":\"a@b.c\"}", "{\"respondentId\":12,\"email\":\"a@b.c\"}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_secret_is_masked_by_its_shape_and_nothing_else_changes(string logged, string seen)
    {
        Assert.Equal(seen, LogMask.Apply(logged));

        var heard = new List<string>();
        using (Debug.ListenOnThisFlow((text, _, _) => heard.Add(text))) Debug.Log(logged);
        Assert.Equal([seen], heard);
    }

    [Fact]
    public void A_flow_s_mask_reaches_every_sink_of_its_own_lines_and_no_other_flow_s()
    {
        var everything = new List<string>();
        void Sink(string text, string trace, LogType type)
        {
            lock (everything) everything.Add(text + "|" + trace);
        }
        Debug.MessageReceived += Sink;
        try
        {
            var mine = new List<string>();
            using var listener = Debug.ListenOnThisFlow((text, _, _) => mine.Add(text));
            var mask = Debug.MaskOnThisFlow(text => text.Replace("canary-7f3", "***", StringComparison.Ordinal));
            Debug.Log("typed canary-7f3 here");
            Debug.LogError("failed for canary-7f3");
            Thread other;
            using (ExecutionContext.SuppressFlow())
            {
                other = new Thread(() => Debug.Log("elsewhere canary-7f3 stays"));
                other.Start();
            }
            other.Join();
            mask.Dispose();
            Debug.Log("after canary-7f3");

            Assert.Equal(["typed *** here", "failed for ***", "after canary-7f3"], mine);
            lock (everything)
            {
                Assert.Contains("typed *** here|", everything);
                Assert.Contains(everything, e => e.StartsWith("failed for ***|", StringComparison.Ordinal));
                Assert.Contains("elsewhere canary-7f3 stays|", everything);
                Assert.DoesNotContain("typed canary-7f3 here|", everything);
            }
        }
        finally
        {
            Debug.MessageReceived -= Sink;
        }
    }
}
