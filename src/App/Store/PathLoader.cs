namespace PanelDiary.App.Store;

/// <summary>
/// Maps a store key to the store's location relative to the base folder. The table is filled from a
/// <see cref="PathMapper"/> when the service starts; of two entries with the same key the first wins.
/// </summary>
public sealed class PathLoader : SingletonBase<PathLoader>
{
    private readonly Dictionary<string, string> _masterMapper = new(StringComparer.Ordinal);
    private readonly PathMapper _pathMapper;

    public PathLoader(PathMapper pathMapper)
    {
        ArgumentNullException.ThrowIfNull(pathMapper);
        ComponentName = nameof(PathLoader);
        _pathMapper = pathMapper;
        foreach (var entry in _pathMapper.GetResource().allLocations)
            _masterMapper.TryAdd(entry.apiName, entry.storageLocation);
    }

    /// <summary>The app's path loader.</summary>
    public static new PathLoader Instance => AppServices.Require().Paths;

    /// <summary>The relative location of <paramref name="key"/>, or null when the key is unknown.</summary>
    public string? GetPath(string key) => _masterMapper.TryGetValue(key, out var path) ? path : null;

    /// <summary>Adds a store when its key is not in the table yet.</summary>
    public void AddResource(string apiName, string folderLoc, string fileName, Account.UserInfo.DirectoryType directoryType)
    {
        if (_masterMapper.ContainsKey(apiName)) return;
        var location = folderLoc + "/" + (directoryType == Account.UserInfo.DirectoryType.SingleFile ? fileName : "");
        _masterMapper[apiName] = location;
        _pathMapper.CreateNewLocation(apiName, location);
    }
}
