using Bivu.Engine.UI;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// The interface elements of a frame in the order they are drawn (root canvases by sorting order, each canvas's
/// elements in its own order), each with its place in that order; walking it allocates nothing.
/// </summary>
internal readonly struct DrawnElements(IReadOnlyList<Canvas> canvases)
{
    public Enumerator GetEnumerator() => new(canvases);

    internal struct Enumerator(IReadOnlyList<Canvas> canvases)
    {
        private int canvas = -1;
        private int element = -1;
        private int order = -1;
        private IReadOnlyList<Graphic>? drawables;

        public readonly (int Order, Graphic Graphic) Current => (order, drawables![element]);

        public bool MoveNext()
        {
            while (drawables is null || ++element >= drawables.Count)
            {
                if (++canvas >= canvases.Count)
                {
                    return false;
                }

                drawables = canvases[canvas].IsRootCanvas ? canvases[canvas].Drawables : null;
                element = -1;
            }

            order++;
            return true;
        }
    }
}
