using PanelDiary.Engine;

namespace Localisation.Creator;

/// <summary>The rows of the editor as key to text, in the order of the rows.</summary>
public sealed class DataDictionary
{
    public Dictionary<string, string> DataStorage { get; } = new();

    /// <summary>Adds the entry; a key already present is not added again, and "Key error " with the error is logged.</summary>
    public void AddData(string key, string value)
    {
        try
        {
            DataStorage.Add(key, value);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("Key error " + e.Message);
        }
    }
}
