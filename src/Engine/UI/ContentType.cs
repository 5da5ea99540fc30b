namespace PanelDiary.Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Any printable character, shown as '*'; never copied to the clipboard.</summary>
    Password,
    /// <summary>Letters, digits, the characters allowed in an address and a single '@'.</summary>
    Email,
    /// <summary>Digits only.</summary>
    Integer,
    /// <summary>Digits, with one sign ('-' or '+') allowed only in front of them.</summary>
    SignedInteger,
    /// <summary>Digits and one decimal separator ('.' or ',').</summary>
    Decimal,
}
