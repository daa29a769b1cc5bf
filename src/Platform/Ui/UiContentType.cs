namespace Morrowcrate.Platform.Ui;

/// <summary>What an input field accepts.</summary>
public enum UiContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point, an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, digits, spaces, '_' and '-' (player and room names).</summary>
    Name,
    /// <summary>Anything, shown as asterisks.</summary>
    Password,
}
