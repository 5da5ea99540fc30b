using PanelDiary.App.Net;

namespace PanelDiary.App.Tests.Net;

/// <summary>Writes what it is told into a shared journal, as its name followed by "+" (connected) or "-".</summary>
public sealed class JournalListener : IInternetCallbackListener
{
    private readonly List<string> _journal;
    private readonly string _name;

    public JournalListener(string name, List<string> journal)
    {
        _name = name;
        _journal = journal;
    }

    public void OnInternetConnected() => _journal.Add(_name + "+");

    public void OnInternetDisconnected() => _journal.Add(_name + "-");
}
