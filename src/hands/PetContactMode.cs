namespace Bivu.Hands;

/// <summary>How a pet gesture was found to touch the companion.</summary>
public enum PetContactMode
{
    None = 0,
    ProjectedOverlap = 1,
    SpatialHandContact = 2,
}
