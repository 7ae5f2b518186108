namespace Bivu.Ar;

/// <summary>Where the AR photo stands.</summary>
public enum ArPhotoState
{
    /// <summary>Nothing asked yet.</summary>
    Idle = 0,

    /// <summary>The picture is on its way.</summary>
    Taking = 1,

    /// <summary>The last picture was saved.</summary>
    Saved = 2,

    /// <summary>The last request was refused or could not be kept.</summary>
    Refused = 3,
}
