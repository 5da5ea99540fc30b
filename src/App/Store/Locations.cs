namespace PanelDiary.App.Store;

/// <summary>The list of store table entries.</summary>
public class Locations
{
    public List<Location> allLocations = new();
}
