namespace PanelDiary.App;

/// <summary>One server environment: its name (shown in the list, prefix of per-environment stored keys) and the REST base address.</summary>
public sealed class AvailableEnvs
{
    public string name { get; init; } = "";
    public string baseURL { get; init; } = "";

    public override string ToString() => name + " (" + baseURL + ")";
}
