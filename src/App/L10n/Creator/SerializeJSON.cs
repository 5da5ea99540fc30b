using PanelDiary.App;
using PanelDiary.App.L10n;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace Localisation.Creator;

/// <summary>
/// The resource files of the editor: read and written in the resource folder for languages of the data
/// folder ("Localisation/LocalizationSample/Resources/Languages"), which the app's resource texts read
/// before their built-in ones. One per app.
/// </summary>
public sealed class SerializeJSON
{
    public const string SaveNameMissingText = "Please enter the filename to save the level";
    public const string LoadNameMissingText = "Please enter the filename to load the data";
    public const string NotFoundText = "File not found. \n Tip : Ensure you have added .json as an entension.";
    public const string SavedText = "<B>{0}</B> saved at \n <B>{1}</B>";
    public const string NoFileNameLog = "No file name entered";
    public const string NotFoundLog = " file not found";

    private readonly IDataFolder _folder;

    public SerializeJSON(IDataFolder folder)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        directoryPath = _folder.FullPath(Localizer.EditedResourceFolder);
    }

    /// <summary>The current app's one, made with its data folder on first use.</summary>
    public static SerializeJSON Instance
    {
        get
        {
            var services = AppServices.Require();
            return services.Find<SerializeJSON>() ?? services.Register(new SerializeJSON(services.Device.DataFolder));
        }
    }

    /// <summary>Full path of the folder the files are in.</summary>
    public string directoryPath { get; }

    /// <summary>The name of the file saved or loaded last.</summary>
    public string jsonName { get; private set; } = "";

    /// <summary>The full path of <paramref name="fileName"/> in the folder.</summary>
    public string PathOf(string fileName) => Path.Combine(directoryPath, fileName);

    /// <summary>Writes <paramref name="jsonData"/> as the file <paramref name="fileName"/> (created with its folder when needed) and says where.</summary>
    public bool SaveData(string fileName, string jsonData)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            AlertFactory.DisplayAlert(SaveNameMissingText);
            Debug.LogError(NoFileNameLog);
            return false;
        }
        if (!_IsPlainName(fileName, out var refusal))
        {
            AlertFactory.DisplayAlert(refusal);
            Debug.LogError(refusal);
            return false;
        }
        jsonName = fileName;
        var path = Localizer.EditedResourceFolder + "/" + fileName;
        try
        {
            _folder.CreateFolder(Localizer.EditedResourceFolder);
            AtomicFile.WriteAllText(_folder, path, jsonData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            var message = fileName + " could not be saved: " + e.Message;
            AlertFactory.DisplayAlert(message);
            Debug.LogError(message);
            return false;
        }
        AlertFactory.DisplayAlert(string.Format(System.Globalization.CultureInfo.InvariantCulture, SavedText, fileName, PathOf(fileName)));
        return true;
    }

    /// <summary>The text of the file <paramref name="fileName"/> (the name as given, extension included), or null with an alert.</summary>
    public string? LoadData(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            AlertFactory.DisplayAlert(LoadNameMissingText);
            Debug.LogError(NoFileNameLog);
            return null;
        }
        var path = Localizer.EditedResourceFolder + "/" + fileName;
        try
        {
            if (_IsPlainName(fileName, out _) && _folder.FileExists(path))
            {
                jsonName = fileName;
                return _folder.ReadAllText(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            var message = fileName + " could not be read: " + e.Message;
            AlertFactory.DisplayAlert(message);
            Debug.LogError(message);
            return null;
        }
        AlertFactory.DisplayAlert(NotFoundText);
        Debug.LogError(fileName + NotFoundLog);
        return null;
    }

    // A file of the folder itself: no folder part, nothing that climbs out of it.
    private static bool _IsPlainName(string fileName, out string refusal)
    {
        refusal = "";
        if (fileName.IndexOfAny(['/', '\\', '\0']) < 0 && fileName != "." && fileName != "..") return true;
        refusal = "\"" + fileName.Replace("\0", "\\0") + "\" is not a file name: give a name without a folder, such as english.json";
        return false;
    }
}
