using PanelDiary.App.Account;

namespace PanelDiary.App.Location;

/// <summary>One remembered place: the answer of a location question and where the device was then.</summary>
public class GeoLocation : Data
{
    /// <summary>0 for places recorded on the device.</summary>
    public int id;

    /// <summary>Degrees.</summary>
    public float latitude;

    /// <summary>The place name: the text of the location question's first answer.</summary>
    public string locationDesc = "";

    /// <summary>Degrees.</summary>
    public float longitude;

    public int respondentId;
    public int projectId;
}
