using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>A vertex of a custom interface mesh: position in canvas units relative to the element's pivot (y up), colour and texture coordinate.</summary>
public readonly record struct UIVertex(Vector2 Position, Color Color, Vector2 UV);
