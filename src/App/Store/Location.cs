namespace PanelDiary.App.Store;

/// <summary>One entry of the store table: a store key and its location relative to the base folder.</summary>
public class Location
{
    public string apiName = "";
    public string storageLocation = "";

    public Location() { }

    public Location(string apiName, string storageLocation)
    {
        this.apiName = apiName;
        this.storageLocation = storageLocation;
    }
}
