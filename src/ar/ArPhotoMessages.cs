namespace Bivu.Ar;

/// <summary>What the player reads when a photo is refused or cannot be kept: plain Korean, one reason each.</summary>
public static class ArPhotoMessages
{
    /// <summary>Shown while the picture is being taken.</summary>
    public const string Taking = "사진을 찍고 있어요…";

    /// <summary>Shown when AR stopped or the companion left the marker before the picture came.</summary>
    public const string Cancelled = "비렌이 화면에서 사라져서 사진을 찍지 않았어요.";

    /// <summary>Shown when the camera's picture could not be read.</summary>
    public const string Unreadable = "화면을 사진으로 읽지 못했어요. 한 번 더 해 볼까요?";

    /// <summary>The first line after a save; the folder follows on the next line.</summary>
    public const string Saved = "사진을 저장했어요 · 이 컴퓨터에만 있어요";

    /// <summary>Why the capture rules refused.</summary>
    public static string For(CameraCaptureBlock block) => block switch
    {
        CameraCaptureBlock.None => "",
        CameraCaptureBlock.CaptureConsentMissing => "보호자 동의가 없어서 사진을 찍지 않았어요.",
        CameraCaptureBlock.CameraPermissionMissing => "카메라 권한이 없어서 사진을 찍을 수 없어요.",
        CameraCaptureBlock.FramesUnavailable => "AR 카메라가 아직 준비 중이에요. 잠시 기다려 주세요.",

        // Unconfirmed after the marker was lost: the same thing to do as for a missing companion.
        CameraCaptureBlock.ModeUnconfirmed or CameraCaptureBlock.SpatialReferenceUnavailable =>
            "비렌이 마커 위에 보일 때 찍을 수 있어요. 12cm 마커 한 장을 비춰 주세요.",
        CameraCaptureBlock.SpatialTrackingUnavailable => "이 기기는 AR로 마커를 따라갈 수 없어서 사진을 찍을 수 없어요.",
        CameraCaptureBlock.FeatureDisabled or CameraCaptureBlock.AdapterUnavailable => "카메라를 쓸 수 없어서 사진을 찍을 수 없어요.",
        CameraCaptureBlock.CaptureDisabled => "지금은 사진 찍기가 꺼져 있어요.",
        CameraCaptureBlock.PhotoUnavailable => "이 화면은 사진으로 찍을 수 없어요.",
        CameraCaptureBlock.LocalStorageUnavailable => "사진을 저장할 곳이 없어요.",
        CameraCaptureBlock.UploadUnavailable => "사진은 인터넷으로 보내지 않아요. 이 컴퓨터에만 저장해요.",
        CameraCaptureBlock.VideoUnavailable => "동영상은 찍을 수 없어요.",
        CameraCaptureBlock.AudioConsentMissing or CameraCaptureBlock.MicrophoneUnavailable => "소리는 녹음하지 않아요.",
        CameraCaptureBlock.SelfPortraitUnavailable or CameraCaptureBlock.CompositeUnavailable or CameraCaptureBlock.ConcurrentUnavailable =>
            "이 카메라로는 셀카를 찍을 수 없어요.",
        _ => "지금은 사진을 찍을 수 없어요.",
    };

    /// <summary>Why the photos folder could not take the picture; the folder is named where it helps.</summary>
    public static string For(ArPhotoStoreStatus status, string? folder) => status switch
    {
        ArPhotoStoreStatus.Ready => "",
        ArPhotoStoreStatus.NotConfigured => "이 게임은 파일을 남기지 않도록 켜져 있어서 사진을 저장할 곳이 없어요.",
        ArPhotoStoreStatus.CannotCreate => "사진 폴더를 만들 수 없어요. 사진은 저장하지 않았어요.\n" + folder,
        ArPhotoStoreStatus.ReadOnly => "사진 폴더에 쓸 수 없어요(읽기 전용). 사진은 저장하지 않았어요.\n" + folder,
        ArPhotoStoreStatus.Full => "저장 공간이 가득 차서 사진을 저장하지 못했어요.\n" + folder,
        _ => "사진을 저장하지 못했어요. 잠시 후 다시 해 주세요.\n" + folder,
    };
}
