namespace Bivu.Engine;

/// <summary>Marks for objects and assets made in code.</summary>
[Flags]
public enum HideFlags
{
    /// <summary>Ordinary object.</summary>
    None = 0,

    /// <summary>Not listed in scene views or object searches by tools.</summary>
    HideInHierarchy = 1,

    /// <summary>Never written into a saved scene.</summary>
    DontSave = 2,

    /// <summary>Hidden and never saved.</summary>
    HideAndDontSave = 3,
}
