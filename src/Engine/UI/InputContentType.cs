namespace Pellam.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, an optional leading minus and one decimal point.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>The characters of a mail address, one '@'.</summary>
    EmailAddress,
    /// <summary>Any printable character, shown masked.</summary>
    Password,
    /// <summary>Digits, shown masked.</summary>
    Pin,
}
