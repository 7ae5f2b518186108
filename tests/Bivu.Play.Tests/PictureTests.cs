/*
 * Opens challenge rounds through their buttons and checks that the pictures on screen agree with
 * the round's own values. Picture finds a named picture inside a button, and Shown turns it back
 * into a shape and a tint; the tests compare that pair with what the round holds.
 */
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play.Tests;

/// <summary>Rounds a child who cannot read can still play: every card, tile and clue carries the picture of its word.</summary>
public sealed class PictureTests
{
    /// <summary>
    /// Turns the shape numbers 0 to 2 used by the rounds into pictures. The order matters: swapping
    /// two entries would make the checks expect the wrong picture.
    /// </summary>
    private static readonly PictureShape[] ByShape = [PictureShape.Star, PictureShape.Moon, PictureShape.Petals];

    [Fact]
    public void MemoryCardsShowAStarBackThenTheirFaceAndStayBrightOnceMatched()
    {
        var rig = new ChallengeRig(openAll: false);
        rig.Open(CompanionChallengeKind.MemoryPairs);
        // The deal follows from the seed, so the test can work out where the pairs lie without
        // turning a card.
        int[] faces = ChildPlayer.MemoryFaces(ChallengeRig.Seed);
        for (int c = 0; c < 6; c++)
        {
            // The six backs must look the same, or they would give the faces away.
            Assert.Equal((PictureShape.Star, BivuChallengeScreens.CardBack), Picture(rig.H, "기억 카드 " + c, "Card picture"));
        }

        int first = 0;
        // The search starts at index 1 so that card 0 does not find itself.
        int twin = Array.FindIndex(faces, 1, f => f == faces[0]);
        Assert.True(rig.H.Click("기억 카드 " + first));
        var word = BivuChallengeScreens.MemoryFaces[faces[first]];
        // The expected picture is found by way of the word, so the card's text and its picture are
        // held to the same face.
        var look = PlayPicture.ForWord(word)!.Value;
        Assert.Equal((look.Shape, look.Colour), Picture(rig.H, "기억 카드 " + first, "Card picture"));
        Assert.Equal(word, rig.H.TextOf("기억 카드 " + first));

        // A matched pair can no longer be pressed, yet keeps its full green: matched looks done, not switched off.
        Assert.True(rig.H.Click("기억 카드 " + twin));
        var card = rig.H.Find("기억 카드 " + twin);
        Assert.False(card.GetComponent<Button>()!.Interactable);
        Assert.Equal(PlayUi.Green, card.GetComponent<Image>()!.FinalColor);
        Assert.Equal(look.Shape, Picture(rig.H, "기억 카드 " + twin, "Card picture").Shape);
    }

    [Fact]
    public void BridgesAndTheClueOfAnAdventureAreDrawn()
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(CompanionChallengeKind.Adventure);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(ByShape[i], Picture(rig.H, "World choice " + i, "Choice picture").Shape);
        }

        var round = (AdventureRound)rig.Game.Challenge!;
        Assert.Equal(ByShape[round.Clue], Shown(rig.H.Find("Clue picture")).Shape);
        Assert.True(rig.H.Click("World choice " + round.Clue));
        // The clue is read from the round again after the click, so the picture has to follow it
        // if the step brought a new one.
        Assert.Equal(ByShape[round.Clue], Shown(rig.H.Find("Clue picture")).Shape);
    }

    [Fact]
    public void PuzzleTilesShowTheirShapeAndTheGoalInItsBadge()
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(CompanionChallengeKind.PatternPuzzle);
        var round = (PatternPuzzleRound)rig.Game.Challenge!;
        // A move is made first, so the tiles are compared with the round's values after a change
        // and not just with the opening layout.
        Assert.True(rig.H.Click("World choice 1"));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(ByShape[round.Value(i)], Picture(rig.H, "World choice " + i, "Choice picture").Shape);
            Assert.Equal(ByShape[round.Target(i)], Picture(rig.H, "World choice " + i, "Goal picture").Shape);
        }

        Assert.False(rig.H.IsActive("Clue picture"));
    }

    [Fact]
    public void SpiritTilesDrawTheirColourAndShapeAndTheClueIsDrawnToo()
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(CompanionChallengeKind.SpiritFind);
        for (int t = 0; t < 9; t++)
        {
            // Tiles run through the shapes within a row of three and change colour from row to
            // row. Tile 5 has shape 5 % 3 = 2, the petals, and colour 5 / 3 = 1.
            Assert.Equal((ByShape[t % 3], BivuChallengeScreens.SpiritInk[t / 3]), Picture(rig.H, "World tile " + t, "Tile picture"));
        }

        var target = ((SpiritFindRound)rig.Game.Challenge!).Target;
        // The target is a tile number too, so it splits into shape and colour in the same way.
        Assert.Equal((ByShape[target % 3], BivuChallengeScreens.SpiritInk[target / 3]), Shown(rig.H.Find("Spirit clue picture")));

        // Another round hides the clue again.
        Assert.True(rig.H.Click("내 비렌"));
        rig.Open(CompanionChallengeKind.StarCatch);
        Assert.False(rig.H.IsActive("Spirit clue picture"));
    }

    private static (PictureShape Shape, Color Colour) Picture(Headless h, string button, string picture) =>
        Shown(h.Find(button).FindDescendant(picture)!);

    // The shape a shown picture draws (found back from its mask) and its tint.
    private static (PictureShape Shape, Color Colour) Shown(GameObject picture)
    {
        Assert.True(picture.ActiveInHierarchy, picture.Name + " is hidden");
        var shape = picture.FindDescendant("Picture shape")!.GetComponent<Image>()!;
        // Compares by reference, so Mask has to return the same sprite object for a shape on each
        // call. Single throws when no shape matches or when two share a mask.
        var kind = Enum.GetValues<PictureShape>().Single(s => ReferenceEquals(BivuPlayUiShape.Mask(s), shape.Sprite));
        return (kind, shape.Color);
    }
}
