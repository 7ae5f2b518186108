/*
 * Lays out the page of world cards and the challenge page as anchor rectangles, and keeps the
 * controls that later change in fields. BuildChallenge makes the page with its title, score, clock
 * and help line, then hands the page to one build method per arena and lastly to BuildResult. The
 * arenas occupy much the same area below the help line, so the refresh code has to show the one
 * that suits the running round and hide the others. Button presses go to handlers that pass them
 * to the round held by the host. The refresh methods write to these controls without null checks,
 * so building must come first.
 */
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

// Page layouts: anchors are fractions of the parent, origin bottom left.
public sealed partial class BivuChallengeScreens
{
    /// <summary>
    /// Cards fill two columns from the top down. World 5 is odd, so x is 0.515, and 5 / 2 = 2 gives
    /// y = 0.725 - 0.36 = 0.365. The fourth row starts at 0.185, just above the library button,
    /// which ends at 0.165; a fifth row would run into it.
    /// </summary>
    private void BuildWorlds(RectTransform safeArea)
    {
        Font? font = host.Font;
        RectTransform page = PlayUi.Panel(safeArea, WorldsPageName, 0.025f, 0.105f, 0.975f, 0.865f, PlayUi.Ivory);
        WorldsPage = page.GameObject;
        PlayUi.Label(page, "Worlds heading", "오늘의 놀이를 골라요!", 0.04f, 0.91f, 0.96f, 0.995f, 24, TextAnchor.MiddleCenter, bold: true, font);
        for (int w = 0; w < worldCards.Length; w++)
        {
            // The loop variable is shared by all the lambdas of a for loop. Without this copy,
            // each card would open the number the loop ended on.
            int world = w;
            float x = w % 2 == 0 ? 0.03f : 0.515f;
            float y = 0.725f - 0.18f * (w / 2);
            worldCards[w] = PlayUi.Action(page, WorldNames[w], x, y, x + 0.455f, y + 0.165f, () => OpenWorld(world), WorldColours[w], font);
        }

        Button library = PlayUi.Action(page, ContentLibraryCaption, 0.03f, 0.015f, 0.97f, 0.165f, OpenContentLibrary, Color.FromBytes(207, 191, 255), font);
        // The button is wired but disabled, in line with its caption, which says the library is
        // still being prepared.
        library.Interactable = false;
    }

    private void BuildChallenge(RectTransform safeArea)
    {
        Font? font = host.Font;
        RectTransform page = PlayUi.Panel(safeArea, ChallengePageName, 0.025f, 0.105f, 0.975f, 0.975f, Color.FromBytes(229, 234, 255));
        page.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        ChallengePageObject = page.GameObject;

        // Title, score, clock and help start empty because RefreshChallenge fills them from the
        // current round.
        challengeTitle = PlayUi.Label(page, "Challenge title", "", 0.06f, 0.87f, 0.94f, 0.97f, 22, TextAnchor.MiddleCenter, bold: true, font);
        // Best fit is off so the title keeps its given size, whatever the length of the
        // challenge's name.
        challengeTitle.ResizeTextForBestFit = false;
        challengeScore = PlayUi.Label(page, "Challenge score", "", 0.04f, 0.8f, 0.65f, 0.9f, 22, TextAnchor.MiddleLeft, bold: true, font);
        challengeClock = PlayUi.Label(page, "Challenge clock", "", 0.66f, 0.8f, 0.96f, 0.9f, 22, TextAnchor.MiddleRight, bold: true, font);
        challengeHelp = PlayUi.Label(page, "Challenge help", "", 0.04f, 0.67f, 0.96f, 0.8f, 16, TextAnchor.MiddleCenter, bold: false, font);
        // The picture lies inside the right end of the help line, which reaches 0.96 here.
        // NarrowHelp pulls the text back to 0.79 while a spirit search shows the picture.
        cluePicture = PlayPicture.Add(page, "Spirit clue picture", 0.8f, 0.675f, 0.96f, 0.795f);
        PlayUi.Action(page, "도전 그만하기", 0.08f, 0.025f, 0.92f, 0.145f, () => host.Show("home"), Color.White, font);

        BuildStarArena(page, font);
        BuildMemoryArena(page, font);
        BuildWorldArena(page, font);
        BuildRhythmArena(page, font);
        BuildCourt(page, font);
        BuildResult(page, font);
    }

    private void BuildStarArena(RectTransform page, Font? font)
    {
        starArena = PlayUi.Panel(page, "Star arena", 0.04f, 0.17f, 0.96f, 0.66f, StarSky);
        for (int i = 0; i < 15; i++)
        {
            // Multiplying by 31 and 23 modulo 87 scatters the sparkles without a random source, so
            // the sky looks the same on each build. For i = 3 the remainders are 6 and 69, which
            // puts the panel's lower left corner at (0.10, 0.73). The largest remainder, 86, still
            // ends at 0.92, inside the arena.
            float a = (31 * i % 87) / 100f;
            float b = (23 * i % 87) / 100f;
            PlayUi.Panel(starArena, "Sparkle " + i, a + 0.04f, b + 0.04f, a + 0.06f, b + 0.06f, Sparkle);
        }

        // The star is a button without a caption: a label would be laid out again on every frame of its fall.
        RectTransform star = PlayUi.Panel(starArena, "반짝 별", 0.025f, 0.46f, 0.305f, 0.95f, StarGold);
        var image = star.GameObject.GetComponent<Image>()!;
        image.Sprite = BivuPlayUiShape.Star;
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        image.RaycastTarget = true;
        starTarget = star.GameObject.AddComponent<Button>();
        starTarget.TargetGraphic = image;
        starTarget.Colors = PlayUi.ActionTints;
        starTarget.OnClick.AddListener(CatchStar);
    }

    /// <summary>
    /// Six cards make two rows of three: card 4 gets x = 0.335 and the lower band from 0.005 to
    /// 0.48. The row tests on i &lt; 3 fit that number, so another card count needs a new layout.
    /// </summary>
    private void BuildMemoryArena(RectTransform page, Font? font)
    {
        memoryArena = PlayUi.Panel(page, "Memory arena", 0.04f, 0.17f, 0.96f, 0.66f, Color.Clear);
        for (int i = 0; i < memoryCards.Length; i++)
        {
            int card = i;
            float x = i % 3 * 0.335f;
            float y0 = i < 3 ? 0.525f : 0.005f;
            float y1 = i < 3 ? 1f : 0.48f;
            memoryCards[i] = PlayUi.Action(memoryArena, "기억 카드 " + i, x, y0, x + 0.325f, y1, () => FlipCard(card), CardDown, font);

            // A card waiting for its turn keeps its colours: only matched and face-up looks tell the cards apart.
            memoryCards[i].Colors = CardTints;
            memoryCaptions[i] = PlayUi.Caption(memoryCards[i]);
            // The best-fit maximum is set along with the font size, so fitting can't enlarge the
            // caption past 24.
            memoryCaptions[i].FontSize = memoryCaptions[i].ResizeTextMaxSize = 24;
            // The caption ends at 0.26 and the picture starts at 0.29, so the two never overlap on
            // the card.
            memoryCaptions[i].RectTransform.SetAnchors(0.04f, 0.04f, 0.96f, 0.26f);
            memoryImages[i] = memoryCards[i].GameObject.GetComponent<Image>()!;
            memoryPictures[i] = PlayPicture.Add(memoryCards[i].Transform, "Card picture", 0.1f, 0.29f, 0.9f, 0.95f);
        }
    }

    /// <summary>
    /// Serves four kinds of round with one set of controls: three choices for adventure and puzzle,
    /// nine tiles for spirit search and workshop. The hint and the palette share the band above
    /// 0.79, so RefreshWorldArena must not show both at once.
    /// </summary>
    private void BuildWorldArena(RectTransform page, Font? font)
    {
        worldArena = PlayUi.Panel(page, "World arena", 0.04f, 0.17f, 0.96f, 0.66f, Color.Clear);
        worldHint = PlayUi.Label(worldArena, "World hint", "", 0.19f, 0.79f, 0.98f, 0.99f, 20, TextAnchor.MiddleCenter, bold: true, font);
        hintPicture = PlayPicture.Add(worldArena, "Clue picture", 0.02f, 0.8f, 0.17f, 0.98f);

        worldChoices = PlayUi.Panel(worldArena, "World choices", 0f, 0.25f, 1f, 0.78f, Color.Clear);
        for (int i = 0; i < choiceButtons.Length; i++)
        {
            int value = i;
            // The visible words are not set here: the refresh replaces each caption with a bridge
            // name or a goal and current shape, and LayChoices moves captions and pictures to suit
            // the kind.
            choiceButtons[i] = PlayUi.Action(worldChoices, "World choice " + i, 0.01f + 0.335f * i, 0f, 0.325f + 0.335f * i, 1f, () => ChooseWorld(value), ChoiceColours[i], font);
            choiceCaptions[i] = PlayUi.Caption(choiceButtons[i]);
            choicePictures[i] = PlayPicture.Add(choiceButtons[i].Transform, "Choice picture", 0.12f, 0.32f, 0.88f, 0.94f);
            goalPictures[i] = PlayPicture.Add(choiceButtons[i].Transform, "Goal picture", 0.2f, 0.71f, 0.8f, 0.985f, badge: true);
        }

        worldGrid = PlayUi.Panel(worldArena, "Nine clue tiles", 0f, 0f, 1f, 0.98f, Color.Clear);
        for (int t = 0; t < gridButtons.Length; t++)
        {
            int tile = t;
            // Tiles are all created in the same corner. PlaceSpiritGrid or RefreshWorkshop spreads
            // them out, depending on the round.
            gridButtons[t] = PlayUi.Action(worldGrid, "World tile " + t, 0f, 0f, 0.325f, 0.325f, () => ChooseWorld(tile), PlayUi.Blue, font);
            gridCaptions[t] = PlayUi.Caption(gridButtons[t]);
            gridCaptions[t].RectTransform.SetAnchors(0.04f, 0.03f, 0.96f, 0.36f);
            gridImages[t] = gridButtons[t].GameObject.GetComponent<Image>()!;
            gridPictures[t] = PlayPicture.Add(gridButtons[t].Transform, "Tile picture", 0.14f, 0.38f, 0.86f, 0.96f);

            // An empty workshop place is white on the pale page: its edge shows where it is.
            gridEdges[t] = PlayUi.Edge(gridButtons[t].GameObject.RectTransform);
            // First in the child order, the edge comes before the tile's caption and picture
            // instead of covering them.
            gridEdges[t].Transform.SetSiblingIndex(0);
            gridEdges[t].Enabled = false;
        }

        // Runs after the loop because it writes to the image, edge, caption and picture of all
        // nine tiles.
        PlaceSpiritGrid();

        worldColors = PlayUi.Panel(worldArena, "World palette", 0f, 0.79f, 1f, 1f, Color.Clear);
        for (int i = 0; i < colorButtons.Length; i++)
        {
            int colour = i;
            colorButtons[i] = PlayUi.Action(worldColors, "World colour " + i, i * 0.335f, 0f, i * 0.335f + 0.325f, 1f, () => SelectColour(colour), WorkshopColours[i], font);
            colorCaptions[i] = PlayUi.Caption(colorButtons[i]);
            colorCaptions[i].Content = WorkshopColourWords[i];
        }

        worldCheck = PlayUi.Action(worldArena, "World check", 0.04f, 0f, 0.96f, 0.23f, CheckWorld, PlayUi.Green, font);
        // The same object as worldCheck, kept as a rectangle for showing and hiding. Adventure and
        // spirit search do without it, because there a choice is judged as soon as it is pressed.
        worldConfirm = worldCheck.GameObject.RectTransform;
        checkCaption = PlayUi.Caption(worldCheck);
    }

    private void BuildRhythmArena(RectTransform page, Font? font)
    {
        rhythmArena = PlayUi.Panel(page, "Rhythm arena", 0.04f, 0.17f, 0.96f, 0.66f, Color.FromBytes(81, 69, 149));
        rhythmPulse = PlayUi.Label(rhythmArena, "Rhythm cue", PulseWait, 0.05f, 0.72f, 0.95f, 0.98f, 28, TextAnchor.MiddleCenter, bold: true, font);
        rhythmPulse.Color = Color.White;
        RectTransform bar = PlayUi.Panel(rhythmArena, "Rhythm timeline", 0.05f, 0.66f, 0.95f, 0.7f, Color.FromBytes(177, 166, 230));
        // The fill starts with no width. RefreshWorldArena moves its right anchor from 0 towards 1
        // as the round goes on.
        rhythmTrail = PlayUi.Panel(bar, "Rhythm fill", 0f, 0f, 0f, 1f, Color.FromBytes(255, 222, 104));
        // The glow reaches a little past the pad on all four sides and is created before it, so it
        // shows as a rim round the pad.
        rhythmGlow = PlayUi.Panel(rhythmArena, "Rhythm glow", 0.17f, 0.035f, 0.83f, 0.645f, Color.FromBytes(255, 246, 200, 150)).GameObject;
        rhythmGlow.SetActive(false);
        var pad = PlayUi.Action(rhythmArena, "리듬 톡", 0.2f, 0.06f, 0.8f, 0.62f, TapRhythm, RhythmPadLit, font);
        rhythmPad = pad.GameObject.RectTransform;
        rhythmPadImage = pad.GameObject.GetComponent<Image>()!;
        rhythmPadImage.Color = RhythmPadDim;
    }

    /// <summary>
    /// The court ends higher up than the other arenas to leave room for the controls, a separate
    /// panel that must be shown and hidden together with it. Ball and players get their size here
    /// but their place from SetCourt.
    /// </summary>
    private void BuildCourt(RectTransform page, Font? font)
    {
        sportsArena = PlayUi.Panel(page, "Volleyball court", 0.04f, 0.3f, 0.96f, 0.66f, Color.FromBytes(177, 228, 255));
        PlayUi.Panel(sportsArena, "Court sand", 0f, 0f, 1f, 0.1f, Color.FromBytes(255, 219, 142));
        PlayUi.Panel(sportsArena, "Court net", 0.492f, 0.08f, 0.508f, 0.43f, Color.White);
        PlayUi.Label(sportsArena, "Court player side", "나", 0.04f, 0.86f, 0.3f, 0.99f, 17, TextAnchor.MiddleLeft, bold: true, font);
        PlayUi.Label(sportsArena, "Court coach side", "AI", 0.7f, 0.86f, 0.96f, 0.99f, 17, TextAnchor.MiddleRight, bold: true, font);
        // The stage films the two side by side during a rally: each portrait shows its own half.
        volleyHero = Portrait(sportsArena, "My BIVU player", new Rect(0f, 0.18f, 0.5f, 0.48f));
        volleyCoach = Portrait(sportsArena, "BIVU AI player", new Rect(0.5f, 0.18f, 0.5f, 0.48f));
        volleyBall = PlayUi.Panel(sportsArena, "Volleyball ball", 0f, 0f, 0.065f, 0.065f, Color.FromBytes(255, 241, 175));

        sportsControls = PlayUi.Panel(page, "Volleyball controls", 0.04f, 0.16f, 0.96f, 0.28f, Color.Clear);
        // The side buttons carry two inputs: a click makes one StepVolley, while the hold input
        // keeps a direction set from press to release. Left is -1 and right is 1 in both.
        PlayUi.Action(sportsControls, "배구 왼쪽", 0f, 0f, 0.32f, 1f, () => StepVolley(-1), PlayUi.Blue, font, Hold(-1));
        PlayUi.Action(sportsControls, "배구 점프", 0.34f, 0f, 0.66f, 1f, JumpVolley, PlayUi.Green, font);
        PlayUi.Action(sportsControls, "배구 오른쪽", 0.68f, 0f, 1f, 1f, () => StepVolley(1), PlayUi.Blue, font, Hold(1));
    }

    private RectTransform Portrait(RectTransform court, string name, Rect half)
    {
        RectTransform rect = PlayUi.Panel(court, name, 0f, 0f, 0.26f, 0.32f, Color.Clear);
        var raw = rect.GameObject.AddComponent<RawImage>();
        raw.Texture = host.StageTexture;
        // The rectangle picks a part of the shared stage texture: x = 0.5 with width 0.5 shows the
        // right half, from 0.18 up to 0.66 of the height.
        raw.UvRect = half;
        raw.RaycastTarget = false;
        return rect;
    }

    private BivuPlayHoldInput Hold(int direction) => new()
    {
        Down = () => HoldVolley(direction),
        Up = () => HoldVolley(0),
    };

    private void BuildResult(RectTransform page, Font? font)
    {
        challengeFinish = PlayUi.Panel(page, "Challenge result", 0.035f, 0.17f, 0.965f, 0.9f, Color.FromBytes(255, 246, 209));
        challengeFinish.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        RectTransform viewFrame = PlayUi.Panel(challengeFinish, "Result stage frame", 0.1f, 0.56f, 0.9f, 0.99f, Color.Clear);
        var view = new GameObject("Result stage", viewFrame);
        view.RectTransform.Stretch();
        var fitter = view.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        // A ratio of 1 keeps the stage picture square inside its frame, whatever the shape of the
        // screen.
        fitter.AspectRatio = 1f;
        var raw = view.AddComponent<RawImage>();
        raw.Texture = host.StageTexture;
        raw.RaycastTarget = false;

        challengeOutcome = PlayUi.Label(challengeFinish, "Challenge outcome", ReadyText, 0.06f, 0.25f, 0.94f, 0.57f, 19, TextAnchor.MiddleCenter, bold: true, font);
        // challengeKind is read when the button is pressed, not when the page is built, so the
        // replay starts the kind played last.
        PlayUi.Action(challengeFinish, "한 번 더 도전", 0.055f, 0.04f, 0.49f, 0.225f, () => StartChallenge(challengeKind), Color.FromBytes(255, 215, 103), font);
        PlayUi.Action(challengeFinish, "내 비렌에게", 0.51f, 0.04f, 0.945f, 0.225f, () => host.Show("home"), PlayUi.Green, font);
    }
}
