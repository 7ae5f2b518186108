namespace Bivu.Ar;

/// <summary>Whether the photos folder can take a picture, and if not, why.</summary>
public enum ArPhotoStoreStatus
{
    /// <summary>Pictures can be saved.</summary>
    Ready = 0,

    /// <summary>This game keeps no files (no data folder).</summary>
    NotConfigured = 1,

    /// <summary>The photos folder is missing and cannot be made.</summary>
    CannotCreate = 2,

    /// <summary>The folder refuses writing.</summary>
    ReadOnly = 3,

    /// <summary>The disk is full.</summary>
    Full = 4,

    /// <summary>Writing failed for another reason.</summary>
    Failed = 5,
}
