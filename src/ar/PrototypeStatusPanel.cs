using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.HomeServer;

namespace Bivu.Ar;

/// <summary>
/// The family scene's status line and button row: the buttons are usable exactly when the companion can take an
/// interaction, and the line says, in Korean and English, what the scene is waiting for.
/// </summary>
/// <remarks>Lifecycle: late update → buttons and line from the current state; disable → every button locked.</remarks>
public sealed class PrototypeStatusPanel : Component
{
    /// <summary>Header while the procedural companion is in place.</summary>
    public const string PrototypeHeader = "비렌 캐릭터 시제품 · 서버 반응 · 실기기 AR 미검증\nBIVU PROTOTYPE / SERVER REACTION / AR UNVERIFIED\n";

    /// <summary>Header without the procedural companion.</summary>
    public const string ShapeHeader = "개발용 도형 · 애니메이션 없음 · 실기기 AR 미검증\nDEV SHAPE / NO ANIMATION / AR UNVERIFIED\n";

    /// <summary>No session.</summary>
    public const string SignInRequired = "로그인 필요 · 행동 잠김\nSIGN IN REQUIRED / LOCKED";

    /// <summary>Signed in, no fresh server state yet.</summary>
    public const string WaitingForServer = "가족 서버 최신 상태 대기 · 행동 잠김\nWAITING FOR SERVER / LOCKED";

    /// <summary>Shown and ready; the server's reaction follows.</summary>
    public const string ReadyPrefix = "교감 입력 가능 · 서버 반응\nREADY / ";

    /// <summary>Shown, but an interaction is on its way or needs a fresh state.</summary>
    public const string WaitingForResult = "행동 처리 중 또는 결과 확인 필요 · 잠김\nWAITING FOR RESULT / LOCKED";

    /// <summary>Server state ready, marker not tracked.</summary>
    public const string FindMarker = "12cm 마커 추적 대기 · 행동 잠김\nFIND THE 12cm MARKER / LOCKED";

    private readonly List<Button> actions = [];
    private string? note;
    private string? noteHeader;
    private string? shown;
    private string? readyAnimation;
    private string readyLine = ReadyPrefix;

    /// <summary>The scene's session bridge.</summary>
    public BivuSessionBridge? Session { get; set; }

    /// <summary>The server state client.</summary>
    public VeskArApiClient? Vesk { get; set; }

    /// <summary>The marker-anchored companion.</summary>
    public SharedBivuArController? Controller { get; set; }

    /// <summary>The status label.</summary>
    public Text? StatusText { get; set; }

    /// <summary>The scene's pet, wave and feed buttons.</summary>
    public List<Button> Actions => actions;

    /// <summary>
    /// A line pair about the camera that cannot be used (missing, refused, failed), shown in place of the header
    /// while set; null when there is nothing to say.
    /// </summary>
    public string? Note
    {
        get => note;
        set
        {
            note = value;
            noteHeader = value is null ? null : value + "\n";
        }
    }

    /// <summary>The text the panel shows now (header and status line).</summary>
    public string Status => Header() + Line();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        bool interact = Controller is not null && Controller.CanInteract;
        for (int i = 0; i < actions.Count; i++)
        {
            if (actions[i].Interactable != interact)
            {
                actions[i].Interactable = interact;
            }
        }

        if (StatusText is null)
        {
            return;
        }

        string header = Header();
        string line = Line();
        // Rebuilt only when it changes, so a steady scene allocates nothing per frame.
        if (shown is null || shown.Length != header.Length + line.Length || !shown.StartsWith(header, StringComparison.Ordinal) || !shown.EndsWith(line, StringComparison.Ordinal))
        {
            shown = header + line;
            StatusText.Content = shown;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        for (int i = 0; i < actions.Count; i++)
        {
            actions[i].Interactable = false;
        }
    }

    private string Header() => noteHeader ?? (Controller is { HasProceduralVisual: true } ? PrototypeHeader : ShapeHeader);

    private string Line()
    {
        if (Session is not { HasSession: true })
        {
            return SignInRequired;
        }

        if (Vesk is not { Ready: true })
        {
            return WaitingForServer;
        }

        if (Controller is { Tracking: true, CanInteract: true })
        {
            string? animation = Vesk.Current?.Animation;
            if (animation != readyAnimation)
            {
                readyAnimation = animation;
                readyLine = ReadyPrefix + animation;
            }

            return readyLine;
        }

        return Controller is { Tracking: true } ? WaitingForResult : FindMarker;
    }
}
