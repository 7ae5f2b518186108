/*
 * Checks the companion's garden, its chest badge and the family return button on a headless
 * engine. The garden needs Apply with a theme first, then ApplyLayout, which fills the Workshop
 * group with ornaments; another theme drops that group. Objects are looked up by name or child
 * index, so renaming or reordering them breaks these tests.
 */
using System.Numerics;
using Bivu.Engine;

namespace Bivu.Visual.Tests;

public sealed class GardenTests
{
    [Fact]
    public void TheLayoutPlacesAtMostThreeOrnamentsOnValidTiles()
    {
        var h = new Headless();
        var garden = h.Engine.CreateObject("Room").AddComponent<BivuCompanionGarden>();
        garden.Apply(0);
        garden.ApplyLayout([4, 9, 0, 2], [1, 0, 2, 2]);
        var group = garden.Workshop!;
        // Four pairs go in and two ornaments come out: a dropped pair leaves no empty child
        // behind, and the rest stay packed from index 0.
        Assert.Equal(2, group.Transform.ChildCount);
        var first = group.Transform.GetChild(0);
        var second = group.Transform.GetChild(1);
        Assert.Equal(new Vector3(0, 0.03f, 0.44f), first.LocalPosition);
        Assert.Equal(Color.FromBytes(255, 164, 192), first.GameObject.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(new Vector3(-0.45f, 0.03f, 0.32f), second.LocalPosition);
        Assert.Equal(Color.FromBytes(255, 217, 106), second.GameObject.GetComponent<MeshRenderer>()!.Material!.Color);
        // No layer is set in this test, so the 30 has to come from the garden itself.
        Assert.Equal(30, first.GameObject.Layer);
    }

    [Fact]
    public void TheSameThemeKeepsOrnamentsAndANewThemeRemovesThem()
    {
        var h = new Headless();
        var garden = h.Engine.CreateObject("Room").AddComponent<BivuCompanionGarden>();
        garden.Apply(1);
        garden.ApplyLayout([0], [0]);
        // Only direct children count, so the ornament group adds one however many ornaments it
        // holds: 29 in all.
        var parts = garden.Transform.ChildCount;
        Assert.Equal(1 + 5 + 8 + 2 * 7 + 1, parts); // floor, clouds, the night's moon and starlight, flowers, ornaments
        Assert.Equal(Color.FromBytes(145, 125, 218), garden.Transform.Find("Floating garden")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Color);

        garden.Apply(1);
        // Applying the theme already in use is not a rebuild, so the one ornament is still there.
        Assert.Equal(1, garden.Workshop!.Transform.ChildCount);

        garden.Apply(2);
        // Both the property and the child must be gone, without a step of the engine in between.
        Assert.Null(garden.Workshop);
        Assert.Null(garden.Transform.Find(BivuCompanionGarden.OrnamentGroupName));
        // 24 children, with no ornament group among them.
        Assert.Equal(1 + 5 + 4 + 2 * 7, garden.Transform.ChildCount); // the cloud room's low clouds and cushions instead
        Assert.All(Enumerable.Range(0, garden.Transform.ChildCount), i => Assert.Equal(30, garden.Transform.GetChild(i).GameObject.Layer));
    }

    [Fact]
    public void ALayoutRebuiltOnTheSameThemeFreesTheOldOrnamentPaint()
    {
        var h = new Headless();
        var garden = h.Engine.CreateObject("Room").AddComponent<BivuCompanionGarden>();
        garden.Apply(0);
        var ground = garden.Transform.Find("Floating garden")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
        garden.ApplyLayout([0, 1, 2], [0, 1, 2]);
        // ToArray takes hold of the materials now; a lazy query would run after the second layout
        // and find the new ones.
        var old = Enumerable.Range(0, 3).Select(i => garden.Workshop!.Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>()!.Material!).ToArray();

        // Every settled round lays the ornaments out again: their paint must not pile up.
        garden.ApplyLayout([4], [1]);
        // Checked straight after the call, so the old paint has to be freed at once and not on a
        // later step.
        Assert.All(old, m => Assert.True(m.IsDestroyed));
        Assert.False(garden.Workshop!.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Material!.IsDestroyed);
        // The ground's material belongs to the theme and must outlive a change of ornaments.
        Assert.False(ground.IsDestroyed);
    }

    [Fact]
    public void AMissingLayoutLeavesAnEmptyGroup()
    {
        var h = new Headless();
        var garden = h.Engine.CreateObject("Room").AddComponent<BivuCompanionGarden>();
        garden.Apply(0);
        // A null layout is accepted and still creates the group, so Workshop is not null although
        // it has no children.
        garden.ApplyLayout(null, [0, 0, 0]);
        Assert.Equal(0, garden.Workshop!.Transform.ChildCount);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    public void ABadgeHasItsFacetsOnTheChest(int item, int facets)
    {
        var h = new Headless();
        var body = h.Engine.CreateObject("Body");
        body.Layer = 30;
        var decoration = body.AddComponent<BivuCompanionDecoration>();
        decoration.Apply(item);
        // The second call with the same item must not add a second badge; the child count below
        // proves it.
        decoration.Apply(item);
        var badge = body.Transform.Find("Personal practice badge")!;
        Assert.Equal(1, body.Transform.ChildCount);
        Assert.Equal(new Vector3(0, 0.35f, -0.229f), badge.LocalPosition);
        // Item 1, for example, has five facets and so six children.
        Assert.Equal(facets + 1, badge.ChildCount); // the ring and its centre
        Assert.Equal(new Vector3(0, BivuCompanionDecoration.FacetRing, 0), badge.GetChild(0).LocalPosition);
        Assert.Equal(BivuCompanionDecoration.FacetSize, badge.GetChild(0).LocalScale.X);
        // The body was put on layer 30 above, and the badge's parts must be on it too.
        Assert.Equal(30, badge.GetChild(0).GameObject.Layer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void OtherItemsRemoveTheBadge(int item)
    {
        var h = new Headless();
        var body = h.Engine.CreateObject("Body");
        var decoration = body.AddComponent<BivuCompanionDecoration>();
        // A badge has to exist first, or its absence at the end would prove nothing.
        decoration.Apply(2);
        decoration.Apply(item);
        Assert.Null(body.Transform.Find("Personal practice badge"));
        Assert.Null(decoration.Badge);
    }

    [Fact]
    public void TheFamilyReturnButtonLivesUntilThePlaySceneLoadsAgain()
    {
        var h = new Headless();
        // Both scenes are registered with empty builders, since only their names and the change
        // between them matter here.
        h.Register("BivuCompanionPlay", _ => { });
        h.Register("BivuPrototype", _ => { });
        h.Load("BivuCompanionPlay");
        BivuCompanionFamilyReturn.Prepare(h.Engine, null);
        var first = BivuCompanionFamilyReturn.Active;
        BivuCompanionFamilyReturn.Prepare(h.Engine, null);
        // Preparing again while a button is active keeps that same one; Active is static and
        // therefore shared beyond this engine.
        Assert.Same(first, BivuCompanionFamilyReturn.Active);

        // The button has to survive this load, as it is used from the other scene.
        h.Load("BivuPrototype");
        Assert.Equal("← 비렌 놀이터", h.TextOf("Return"));
        Assert.True(h.Click("Return"));
        // The click only asks for the scene; the step carries the change out.
        h.Step();
        Assert.Equal("BivuCompanionPlay", h.Engine.Scenes.ActiveScene.Name);
        Assert.Null(BivuCompanionFamilyReturn.Active);
        Assert.Null(h.TryFind("Return to BIVU playground"));

        BivuCompanionFamilyReturn.Prepare(h.Engine, null);
        // The old button went with the return to the play scene, so preparing now has to make
        // another.
        Assert.NotSame(first, BivuCompanionFamilyReturn.Active);
    }
}
