namespace Bivu.Engine.UI;

/// <summary>Which touch keyboard a device should offer for a field.</summary>
public enum KeyboardType
{
    /// <summary>The device's default keyboard.</summary>
    Default = 0,

    /// <summary>A keyboard with Latin letters, digits and ASCII symbols.</summary>
    AsciiCapable = 1,

    /// <summary>Digits only.</summary>
    NumberPad = 2,

    /// <summary>Tuned for e-mail addresses.</summary>
    EmailAddress = 3,
}
