namespace Bivu.Engine.UI;

/// <summary>A drawable element that fills its rectangle with a mesh of its own, rebuilt after each layout change.</summary>
public abstract class MeshGraphic : Graphic
{
    private readonly UIMesh mesh = new();

    /// <summary>The mesh as of the last layout.</summary>
    public UIMesh Mesh => mesh;

    /// <summary>Fills the mesh for the element's rectangle relative to its pivot (canvas units, y up).</summary>
    protected abstract void PopulateMesh(UIMesh mesh, Rect rect);

    internal override void AfterLayout(float scale, int screenHeight)
    {
        base.AfterLayout(scale, screenHeight);
        mesh.Clear();
        PopulateMesh(mesh, RectTransform.Rect);
    }
}
