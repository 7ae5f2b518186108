namespace Bivu.Rules;

/// <summary>What a stored progress text holds, as far as this version of the game can tell.</summary>
public enum StoredProgressKind
{
    /// <summary>Nothing stored: play starts from a new record.</summary>
    Absent = 0,

    /// <summary>A record this version reads (format 2, or format 1 to migrate).</summary>
    Readable = 1,

    /// <summary>Something stored that is no readable record: damaged, cut short, too long or of an unusable format.</summary>
    Damaged = 2,

    /// <summary>A record written by a newer version of the game: this version must not overwrite it.</summary>
    Newer = 3,
}
