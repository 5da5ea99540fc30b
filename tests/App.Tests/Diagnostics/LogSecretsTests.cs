/*
 * Checks how secrets are gathered and kept out of log lines: which values a request reports as
 * secret, how a LogSecrets object masks remembered and stored ones, and when masking on a flow
 * stops. The flow test hears lines through a listener on its own flow.
 */
using PanelDiary.App.Diagnostics;
using PanelDiary.App.Net;
using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Diagnostics;

public class LogSecretsTests
{
    public static TheoryData<string, string[]> Requests => new()
    {
        // the request, the values kept as secrets
        { "sign-in", ["Pw#12345"] },
        { "one-time password", ["482913"] },
        { "recovery", ["New#9876"] },
        { "sign-out", [] },
    };

    /// <summary>
    /// The sign-out row reaches the default arm, as would a misspelt kind, so a new row needs its
    /// own arm here.
    /// </summary>
    private static RESTRequest Request(string kind) => kind switch
    {
        "sign-in" => Endpoints.LoginRespondent("a@example.com", "Pw#12345", "Linux", "desktop-token"),
        "one-time password" => Endpoints.ValidateRegistrationOTP("a@example.com", "482913", "Linux", ""),
        "recovery" => Endpoints.ForgotPassword("a@example.com", "New#9876"),
        _ => Endpoints.LogoutRespondent(12),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_gives_up_the_passwords_and_one_time_passwords_it_carries(string kind, string[] secrets) =>
        Assert.Equal(secrets, Request(kind).SecretValues());

    [Fact]
    public void Remembered_and_stored_secrets_are_masked_whole_even_where_one_holds_another()
    {
        var stored = "session-AAAA";
        var secrets = new LogSecrets(() => [stored, ""]);
        secrets.Remember("4829");
        // The shorter secret is remembered first and begins the longer one. Masking in that order
        // would turn 482913 into ***13.
        secrets.Remember("482913");
        secrets.Remember("");

        Assert.Equal("otp *** then ***, token ***", secrets.Mask("otp 482913 then 4829, token session-AAAA"));
        // The stored tokens are read at every line: a new session's token is masked at once.
        stored = "session-BBBB";
        Assert.Equal("token ***, old session-AAAA", secrets.Mask("token session-BBBB, old session-AAAA"));
    }

    [Fact]
    public void Masking_on_a_flow_ends_with_the_secrets_object()
    {
        var heard = new List<string>();
        using var listener = Debug.ListenOnThisFlow((text, _, _) => heard.Add(text));
        var secrets = new LogSecrets(() => []);
        secrets.Remember("canary-5521");
        secrets.MaskOnThisFlow();
        Debug.Log("typed canary-5521");
        // The listener outlives the secrets object, so it hears the next line unmasked.
        secrets.Dispose();
        Debug.Log("after canary-5521");

        Assert.Equal(["typed ***", "after canary-5521"], heard);
    }
}
