namespace Bivu.Engine;

/// <summary>Draws the render view at the end of each frame (the desktop's renderer); headless engines have none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws one frame from the view.</summary>
    void Render(RenderView view);
}
