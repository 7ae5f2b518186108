using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

// The building operations every page is made of: anchored panels, labels, buttons, inputs and chips.
public sealed partial class BivuCompanionPlayController
{
    internal static readonly ColorBlock ButtonTints = new(
        Color.White,
        new Color(0.9f, 0.97f, 1f, 1f),
        new Color(0.7f, 0.82f, 0.9f, 1f),
        Color.White,
        new Color(0.66f, 0.68f, 0.72f, 0.6f));

    /// <summary>Anchors a rectangle to fractions of its parent with zero offsets.</summary>
    internal static void Anchor(RectTransform rect, float x0, float y0, float x1, float y1) => rect.SetAnchors(x0, y0, x1, y1);

    /// <summary>A named child anchored as given; with a visible colour it gets a rounded, sliced image that lets touches through.</summary>
    internal static RectTransform Panel(Transform parent, string title, float x0, float y0, float x1, float y1, Color colour)
    {
        var go = new GameObject(title, parent);
        var rect = go.RectTransform;
        Anchor(rect, x0, y0, x1, y1);
        if (colour.A > 0)
        {
            var image = go.AddComponent<Image>();
            image.Sprite = BivuPlayUiShape.Rounded;
            image.Type = ImageType.Sliced;
            image.Color = colour;
            image.RaycastTarget = false;
        }

        return rect;
    }

    /// <summary>A colourless panel carrying a Navy text that shrinks to fit down to max(10, size − 4).</summary>
    internal Text Label(Transform parent, string title, string content, float x0, float y0, float x1, float y1, int size, TextAnchor alignment, bool bold) =>
        PlayUi.Label(parent, title, content, x0, y0, x1, y1, size, alignment, bold, Font);

    /// <summary>A coloured panel that catches touches, with a button and a centred bold caption named "Label".</summary>
    internal Button Action(Transform parent, string title, float x0, float y0, float x1, float y1, Action handler, Color colour) =>
        PlayUi.Action(parent, title, x0, y0, x1, y1, handler, colour, Font);

    /// <summary>A white panel holding a single- or multi-line input field with its text and placeholder labels.</summary>
    internal InputField InternetInput(Transform parent, string title, float x0, float y0, float x1, float y1, string hint, bool secret, int limit)
    {
        var rect = Panel(parent, title, x0, y0, x1, y1, Color.White);
        var image = rect.GameObject.GetComponent<Image>()!;
        image.RaycastTarget = true;
        var field = rect.GameObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.CharacterLimit = limit;
        field.LineType = title == "Internet invitation" ? InputLineType.MultiLineNewline : InputLineType.SingleLine;
        field.KeyboardType = KeyboardType.AsciiCapable;
        if (secret)
        {
            field.ContentType = InputContentType.Password;
        }

        var text = Label(rect, "Text", "", 0.03f, 0.04f, 0.97f, 0.96f, 16, TextAnchor.MiddleLeft, false);
        var placeholder = Label(rect, "Placeholder", hint, 0.03f, 0.04f, 0.97f, 0.96f, 14, TextAnchor.MiddleLeft, false);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A coloured chip over the parent's full height holding a bold centred count named "Real count".</summary>
    internal Text StatusChip(Transform parent, string name, float x0, float x1, Color colour)
    {
        var rect = Panel(parent, name, x0, 0, x1, 1, colour);
        return Label(rect, "Real count", "", 0.02f, 0.02f, 0.98f, 0.98f, 14, TextAnchor.MiddleCenter, true);
    }

    /// <summary>Sets the first text of the first button named name under root (inactive ones included); unknown names change nothing.</summary>
    internal static void SetButtonCaption(Transform root, string name, string caption)
    {
        var button = FindButton(root, name);
        var text = button?.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null)
        {
            text.Content = caption;
        }
    }

    private static Button? FindButton(Transform node, string name)
    {
        if (node.GameObject.Name == name && node.GameObject.GetComponent<Button>() is { } own)
        {
            return own;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            if (FindButton(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void BuildUi()
    {
        var canvasObject = new GameObject("BIVU Play HUD", Transform);
        PlayUi.Canvas(canvasObject, 10);

        safeArea = Panel(canvasObject.Transform, "Safe area", 0, 0, 1, 1, Color.Clear);
        BuildRoomAround(safeArea);

        // Every page lives in a portrait column; on a wide window it stands in the middle with the room around it.
        column = Panel(safeArea, "Play column", 0, 0, 1, 1, Color.Clear);
        var root = column;
        Panel(root, "Room background", 0, 0.1f, 1, 1, Ivory);

        // The title row: the title on the left, the star total and the sound button on the right.
        titleObject = Label(root, "Title", "비렌의 작은 놀이터", 0.04f, 0.946f, 0.58f, 0.99f, 24, TextAnchor.MiddleLeft, true).GameObject;
        BuildHeaderExtras(root);
        summary = Label(root, "Practice summary", "", 0.04f, 0.912f, 0.96f, 0.944f, 16, TextAnchor.MiddleLeft, false);
        saveLine = Label(root, "Save information", "", 0.02f, 0.868f, 0.98f, 0.896f, 16, TextAnchor.MiddleCenter, false);

        stageFrame = Panel(root, "Companion stage frame", 0.02f, 0.47f, 0.98f, 0.77f, Color.Clear).GameObject;

        // The room's sky behind the see-through stage: the theme colours the whole room, not only its floor.
        var backdropObject = new GameObject("Room backdrop", stageFrame.Transform);
        backdropObject.RectTransform.Stretch();
        var backdropFit = backdropObject.AddComponent<AspectRatioFitter>();
        backdropFit.AspectMode = AspectMode.FitInParent;
        backdropFit.AspectRatio = 1;
        roomBackdrop = backdropObject.AddComponent<Image>();
        roomBackdrop.Sprite = BivuPlayUiShape.Rounded;
        roomBackdrop.Type = ImageType.Sliced;
        roomBackdrop.RaycastTarget = false;
        var stageObject = new GameObject("Companion stage", stageFrame.Transform);
        stageObject.RectTransform.Stretch();
        var fitter = stageObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = 1;
        stageTexture = new RenderTexture(1024, 1024, 16, "BIVU local play stage");
        stageImage = stageObject.AddComponent<RawImage>();
        stageImage.Texture = stageTexture;
        stageImage.RaycastTarget = false;
        if (StageCamera is not null)
        {
            StageCamera.TargetTexture = stageTexture;
        }

        BuildArView(stageFrame.Transform);
        duelHealth = BivuDuelHealth.Build(stageObject.RectTransform);

        BuildHome(root);
        BuildBattle(root);
        BuildCollection(root);
        BuildThemes();
        BuildFriends(root);
        BuildLobby(root);
        BuildChallengeScreens(root);

        var navigation = Panel(root, "Navigation background", 0, 0, 1, 0.1f, Navy);
        NavigationButton(navigation, 0, "내 비렌", Blue, () => Show(HomePage));
        NavigationButton(navigation, 1, "AI 코치", Green, () => Show(BattlePage));
        NavigationButton(navigation, 2, "게임 로비", Blue, () => Show(FriendsPage));
        NavigationButton(navigation, 3, "내 방", Color.FromBytes(255, 224, 138), () => Show(CollectionPage));

        BuildCelebration(root);
        BuildNotice(root);
        BuildPhoto(root);
        BuildPrivacyStatement(root);
        BuildSoundPanel(root);
        UpdateSafeArea();
    }

    // Four buttons of 0.236 of the width, evenly spaced across the bar.
    private void NavigationButton(Transform bar, int index, string title, Color colour, Action handler)
    {
        const float width = 0.236f;
        var gap = (1 - 4 * width) / 5;
        var x0 = gap + index * (width + gap);
        Action(bar, title, x0, 0.01f / 0.1f, x0 + width, 0.095f / 0.1f, handler, colour);
    }

    private void BuildNotice(Transform root)
    {
        var rect = PlayUi.Dialog(root, "AR safety notice", 0.035f, 0.13f, 0.965f, 0.87f, Ivory);
        var panel = rect;
        Label(panel, "AR notice title", "AR로 비렌 만나기", 0.06f, 0.88f, 0.94f, 0.97f, 24, TextAnchor.MiddleCenter, true);
        Label(panel, "AR notice text", NoticeText, 0.06f, 0.3f, 0.94f, 0.87f, 17, TextAnchor.MiddleCenter, false);
        Action(panel, "개인정보", 0.04f, 0.17f, 0.32f, 0.27f, OpenPrivacy, Blue);
        Action(panel, "Google 정책", 0.36f, 0.17f, 0.64f, 0.27f, () => OpenLink(ArPrivacyUrl), Blue);
        Action(panel, "Google 약관", 0.68f, 0.17f, 0.96f, 0.27f, () => OpenLink(ArTermsUrl), Blue);
        Action(panel, "화면 놀이로", 0.04f, 0.03f, 0.48f, 0.14f, () => SetActive(notice, false), Color.White);
        Action(panel, "안내 확인 · AR 시작", 0.52f, 0.03f, 0.96f, 0.14f, StartArFromNotice, Green);
        notice = rect.GameObject;
        notice.SetActive(false);
    }
}
