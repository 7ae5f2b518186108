namespace Bivu.Engine.UI;

/// <summary>Which characters an input field accepts and whether it masks them.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard = 0,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric = 1,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber = 2,

    /// <summary>Printable ASCII without spaces.</summary>
    EmailAddress = 3,

    /// <summary>Any printable character, shown masked.</summary>
    Password = 4,

    /// <summary>Digits, shown masked.</summary>
    Pin = 5,
}
