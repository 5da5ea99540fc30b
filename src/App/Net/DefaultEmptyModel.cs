using PanelDiary.App.Account;

namespace PanelDiary.App.Net;

/// <summary>Reply data of calls whose data is not used.</summary>
public sealed class DefaultEmptyModel : Data
{
}
