using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Survey;

public class HostedSurveyLinkTests
{
    public static TheoryData<string, string> Links => new()
    {
        // Only the scheme changes; an "http" elsewhere in the link is part of its data.
        { "http://surveys.example.org/s/42?r=1&t=2", "https://surveys.example.org/s/42?r=1&t=2" },
        { "http://surveys.example.org/s?next=http://panel.example.org/done&topic=httpd", "https://surveys.example.org/s?next=http://panel.example.org/done&topic=httpd" },
        { "HTTP://Surveys.Example.org/S?Q=Http", "https://Surveys.Example.org/S?Q=Http" },
        // Already secure, or not a web address at all: unchanged.
        { "https://surveys.example.org/s?back=http://x.example.org", "https://surveys.example.org/s?back=http://x.example.org" },
        { "httpsurveys.example.org/s", "httpsurveys.example.org/s" },
        { "hosted/survey/402?r=1", "hosted/survey/402?r=1" },
        { "", "" },
        // This machine's panel server has no TLS.
        { "http://127.0.0.1:5080/hosted/survey/402?r=1&t=2002&s=abc", "http://127.0.0.1:5080/hosted/survey/402?r=1&t=2002&s=abc" },
        { "http://127.8.9.10/s", "http://127.8.9.10/s" },
        { "http://localhost:5080/s", "http://localhost:5080/s" },
        { "http://panel.localhost/s", "http://panel.localhost/s" },
        { "http://[::1]:5080/s", "http://[::1]:5080/s" },
        // Look-alikes of loopback are remote hosts.
        { "http://localhost.example.org/s", "https://localhost.example.org/s" },
        { "http://128.0.0.1/s", "https://128.0.0.1/s" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_the_scheme_of_a_plain_http_link_to_another_machine_becomes_https(string link, string opened) =>
        Assert.Equal(opened, HostedSurveyLink.Secure(link));
}
