/*
 * Builds a page without a screen, clicks through it by button name and reads the look back from
 * the scene: material and image colours, child objects, anchors and textures. Each test makes its
 * own rig, so no look carries over from one to the next. The theme tests start from a saved record
 * made by Record, and Look boils the resulting room down to two colours and a set of part names
 * that can be compared.
 */
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Rules;
using Bivu.Visual;

namespace Bivu.Play.Tests;

/// <summary>What the screen looks like: who is who on the stage, where the AR view goes, the room and its themes.</summary>
public sealed class LookTests
{
    [Fact]
    public void TheCoachIsCoralWithAHeadbandAndNamedUnderItsBody()
    {
        var rig = new PlayRig();
        Assert.True(rig.Coach.Coach);
        Assert.False(rig.Hero.Coach);
        Assert.Equal(BivuProceduralVisual.CoachColour, Body(rig.Coach));
        // Comparing the two bodies as well catches a hero that was given the coach's colour, which
        // the check above would miss.
        Assert.NotEqual(Body(rig.Hero), Body(rig.Coach));
        Assert.NotNull(rig.Coach.GameObject.FindDescendant("Coach Headband"));
        Assert.Null(rig.Hero.GameObject.FindDescendant("Coach Headband"));
        Assert.Equal(30, rig.Coach.GameObject.FindDescendant("Coach Star")!.Layer);

        Assert.True(rig.Driver.Click("AI 코치"));
        Assert.Equal(("내 비렌", "AI 코치 1"), (rig.Text("My Bivu name"), rig.Text("Coach name")));
        Assert.True(rig.Driver.Click("Start duel"));
        // A duel can end before its fifth turn, so the loop also stops once the result is no
        // longer Playing; a click on Focus after that could fail. Who wins does not matter here.
        for (var turn = 0; turn < 5 && rig.Game.Battle is { Result: CompanionResult.Playing }; turn++)
        {
            Assert.True(rig.Driver.Click("Focus"));
        }

        // After a finished duel the name stays with the coach just played; the next duel meets the next coach.
        Assert.Equal("AI 코치 1", rig.Text("Coach name"));
        Assert.True(rig.Driver.Click("Start duel"));
        Assert.Equal("AI 코치 2", rig.Text("Coach name"));
    }

    [Fact]
    public void InAFriendMatchTheSecondBodyIsAFriendsMintBivuAndTheCoachComesBackForTheDuel()
    {
        var rig = new PlayRig();
        Assert.True(rig.Driver.Click("게임 로비"));
        // Opening the lobby is enough for the change; no match has to start. The same second body
        // serves as coach and friend, so the headband has to go as well as the colour.
        Assert.True(rig.Coach.Friend);
        Assert.False(rig.Coach.Coach);
        Assert.Equal(BivuProceduralVisual.FriendColour, Body(rig.Coach));
        Assert.Null(rig.Coach.GameObject.FindDescendant("Coach Headband"));
        Assert.Equal(BivuCompanionPlayController.FriendStage, rig.Driver.AnchorsOf("Companion stage frame"));

        Assert.True(rig.Driver.Click("AI 코치"));
        // The way back is checked too, because a body that is reused could keep the friend's
        // colour or stay without its headband.
        Assert.Equal(BivuProceduralVisual.CoachColour, Body(rig.Coach));
        Assert.NotNull(rig.Coach.GameObject.FindDescendant("Coach Headband"));
    }

    [Fact]
    public void AVolleyballRallyFilmsBothPlayersAndEachPortraitShowsItsOwnHalf()
    {
        var rig = new ChallengeRig(openAll: true);
        var hero = rig.H.Find("Bivu companion");
        var coach = rig.H.Engine.FindObject("AI coach")!;
        Assert.False(coach.ActiveSelf);
        rig.Open(CompanionChallengeKind.Volleyball);
        rig.H.Step();
        Assert.True(coach.ActiveSelf);
        // The hero stands at 0 when alone and moves left to make room for the coach. The 4 is the
        // number of decimal places compared.
        Assert.Equal(-0.37f, hero.Transform.LocalPosition.X, 4);
        // Both portraits cut their part out of a picture by its UV rectangle: the player's starts
        // at the left edge, 0, and the coach's at the middle, 0.5.
        Assert.Equal(0f, rig.H.Find("My BIVU player").GetComponent<RawImage>()!.UvRect.X);
        Assert.Equal(0.5f, rig.H.Find("BIVU AI player").GetComponent<RawImage>()!.UvRect.X);

        Assert.True(rig.H.Click("도전 그만하기"));
        rig.H.Step();
        Assert.False(coach.ActiveSelf);
        // Giving up the round must undo both changes, or the hero would stand off centre on the
        // other pages.
        Assert.Equal(0f, hero.Transform.LocalPosition.X);
    }

    [Fact]
    public void ArShowsInItsOwnFrameAndItsButtonSaysHowToLeave()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        var view = h.Find("AR view").GetComponent<RawImage>()!;
        Assert.False(view.Enabled);
        Assert.Equal(BivuCompanionPlayController.ArOffCaption, h.TextOf("AR"));

        rig.StartArThroughNotice();
        h.Step(3);
        Assert.True(view.Enabled);
        // The AR picture passes through one texture: the AR camera draws into it and the view
        // shows it. Both ends must hold the same object, or the frame would show something the
        // camera never drew.
        Assert.Same(rig.Controller.ArTexture, view.Texture);
        Assert.Same(rig.Controller.ArTexture, rig.Ar!.ArObjects!.GetComponentInChildren<Camera>(includeInactive: true)!.TargetTexture);
        Assert.Equal(BivuCompanionPlayController.ArStage, h.AnchorsOf("Companion stage frame"));
        Assert.Equal(BivuCompanionPlayController.ArOnCaption, h.TextOf("AR"));
        // AR fills its own frame, so the page behind it keeps its background.
        Assert.True(h.IsActive("Room background"));
        Assert.Contains("U 미지원", h.TextOf("AR key help"));

        // The same button turns AR off, and the view, the key help, the stage frame and the
        // caption all have to return to their state from before.
        Assert.True(h.Click("AR"));
        h.Step();
        Assert.False(rig.Ar.Requested);
        Assert.False(view.Enabled);
        Assert.False(h.IsActive("AR key help"));
        Assert.Equal(BivuCompanionPlayController.HomeStage, h.AnchorsOf("Companion stage frame"));
        Assert.Equal(BivuCompanionPlayController.ArOffCaption, h.TextOf("AR"));
    }

    [Theory]
    [InlineData("Start duel", "AI 코치", true)]      // ivory on the ivory page
    [InlineData("Decoration 0", "내 방", true)]
    [InlineData("Family", "내 방", true)]
    [InlineData("Greet", "내 비렌", false)]          // a coloured button needs no edge
    public void ButtonsThatWouldVanishIntoThePageGetAnEdgeAndKeepTheirFill(string button, string page, bool edged)
    {
        var rig = new PlayRig();
        Assert.True(rig.Driver.Click(page));
        var go = rig.Driver.Find(button);
        // Find gives null when there is no such child, which is the expected result for the
        // coloured button.
        var edge = go.Transform.Find("Edge");
        Assert.Equal(edged, edge is not null);
        if (edged)
        {
            // The edge is a child with an image of its own, so the button's own colour has to stay
            // ivory.
            Assert.Equal(BivuCompanionPlayController.Ivory, go.GetComponent<Image>()!.Color);
            Assert.Same(BivuPlayUiShape.RoundedEdge, edge!.GameObject.GetComponent<Image>()!.Sprite);
            // The edge lies over the button and must not take the clicks meant for it.
            Assert.False(edge.GameObject.GetComponent<Image>()!.RaycastTarget);
        }
    }

    /// <summary>
    /// The column is 0.62 of the height wide, but no wider than the window. At 800 × 600 that is
    /// 372 px, or 0.465 of the width, which leaves (1 - 0.465) / 2 = 0.2675 on each side. At 420 ×
    /// 840 it would be about 521 px, more than the window has, so the column fills the width and no
    /// room shows around it.
    /// </summary>
    [Theory]
    [InlineData(420, 840, 0f, false)]
    [InlineData(360, 640, 0f, false)]
    [InlineData(1280, 720, 0.3256f, true)]   // 0.62 × 720 = 446 px of 1280, centred
    [InlineData(800, 600, 0.2675f, true)]
    public void AWideWindowCentresThePortraitColumnWithTheRoomAroundIt(int width, int height, float left, bool around)
    {
        var rig = new PlayRig(width: width, height: height);
        var (x0, y0, x1, y1) = rig.Driver.AnchorsOf("Play column");
        // The horizontal anchors come from a division, so they are rounded to the four places the
        // expected values have. The vertical ones must be exactly 0 and 1.
        Assert.Equal((left, 0f, MathF.Round(1 - left, 4), 1f), (MathF.Round(x0, 4), y0, MathF.Round(x1, 4), y1));
        Assert.Equal(around, rig.Driver.IsActive("Room around"));
    }

    [Fact]
    public void ARoomThemeColoursTheWholeRoom()
    {
        var garden = Look(theme: 0);
        var night = Look(theme: 1);
        Assert.NotEqual(garden.Sky, night.Sky);
        Assert.NotEqual(garden.Around, night.Around);
        // In the night theme the backdrop and the area around the column share one colour, so no
        // seam shows between them.
        Assert.Equal(night.Sky, night.Around);
        Assert.Contains("Garden sun", garden.Parts);
        Assert.Contains("Starlight", night.Parts);
        Assert.DoesNotContain("Garden sun", night.Parts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryPartOfTheRoomFitsInsideTheStagePicture(int theme)
    {
        var rig = new PlayRig(width: 1280, height: 720, saved: Record(theme));
        var camera = rig.StageCamera;
        // System.Numerics multiplies row vectors from the left, so the order is world, then view,
        // then projection. Swapping the factors would give wrong positions without any error.
        var toClip = camera.ViewMatrix * camera.ProjectionMatrix;
        var room = rig.Driver.Find("My playful room");
        var parts = Renderers(room);
        // Without this check an empty room would pass, because the loop would have nothing to
        // test.
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            // These bounds are in the mesh's own space, so the corners still need the part's world
            // matrix. The box encloses the mesh, which makes the check slightly stricter than the
            // visible shape.
            var bounds = part.GameObject.GetComponent<MeshFilter>()!.Mesh!.Bounds;
            for (var corner = 0; corner < 8; corner++)
            {
                // The three bits of the corner number choose the side on x, y and z. Corner 5 is
                // binary 101, so it takes +x, -y and +z.
                var local = bounds.Center + bounds.Extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                var clip = Vector4.Transform(new Vector4(local, 1), part.WorldMatrix * toClip);
                // Dividing by W gives screen positions from -1 to 1 across the picture. Depth is
                // left out, since the test is about the picture's borders.
                Assert.InRange(clip.X / clip.W, -1f, 1f);
                Assert.InRange(clip.Y / clip.W, -1f, 1f);
            }
        }
    }

    /// <summary>
    /// Reads the colour from the material of the body mesh, which is found by its object name;
    /// renaming that object breaks every colour check here.
    /// </summary>
    private static Color Body(BivuProceduralVisual body) =>
        body.GameObject.FindDescendant("Rounded Droplet Body")!.GetComponent<MeshRenderer>()!.Material!.Color;

    /// <summary>
    /// Uses a wide window because the area around the column is shown only there. The names go into
    /// a set, so parts that share a name count once.
    /// </summary>
    private static (Color Sky, Color Around, HashSet<string> Parts) Look(int theme)
    {
        var rig = new PlayRig(width: 1280, height: 720, saved: Record(theme));
        var room = rig.Driver.Find("My playful room");
        var names = Renderers(room).Select(r => r.GameObject.Name).ToHashSet();
        return (rig.Driver.Find("Room backdrop").GetComponent<Image>()!.Color, rig.Driver.Find("Room around").GetComponent<Image>()!.Color, names);
    }

    private static List<MeshRenderer> Renderers(GameObject root)
    {
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found);
        return found;
    }

    // A record with every theme unlocked and the given one chosen.
    private static string Record(int theme) => CompanionProgressJson.Write(new CompanionProgress
    {
        starRuns = 1, starWins = 1, starBest = 8, memoryRuns = 1, memoryWins = 1, memoryBestAttempts = 3, roomTheme = theme,
    });
}
