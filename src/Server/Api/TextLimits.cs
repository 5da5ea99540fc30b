namespace PanelDiary.Server.Api;

/// <summary>
/// The longest text a request member may hold, by member name without regard to case (the same name means
/// the same thing at any depth). Lengths count UTF-16 units, as the app's own inputs do.
/// </summary>
internal static class TextLimits
{
    /// <summary>An e-mail address: at most 254 characters, the longest a mail system delivers to.</summary>
    public const int Address = 254;

    /// <summary>Names and device descriptions.</summary>
    public const int NameOrDevice = 512;

    /// <summary>Time zone names and position accuracies.</summary>
    public const int Short = 100;

    /// <summary>Every other text member that is read.</summary>
    public const int Other = 4096;

    /// <summary>
    /// A photo answer or a barcode picture travels as Base64 text. Seven MiB of it leaves a response with one
    /// such picture room for its other members under the 8 MiB body limit, so a text that passes here is not
    /// cut off later by the body limit of a response that holds nothing else.
    /// </summary>
    public const int Picture = 7 * 1024 * 1024;

    private static readonly Dictionary<string, int> _byMember = new(StringComparer.OrdinalIgnoreCase)
    {
        ["email"] = Address,
        ["emailId"] = Address,
        ["firstName"] = NameOrDevice,
        ["lastName"] = NameOrDevice,
        ["deviceOs"] = NameOrDevice,
        ["deviceId"] = NameOrDevice,
        ["currentTimezone"] = Short,
        ["accuracy"] = Short,
        ["answer"] = Picture,
        ["barcodeImage"] = Picture,
    };

    public static int For(string member) => _byMember.GetValueOrDefault(member, Other);
}
