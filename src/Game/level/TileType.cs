namespace Colorlace.Level;

/// <summary>What a cell holds. <see cref="Empty"/> means no tile at all.</summary>
public enum TileType
{
    Empty = 0,
    Standard = 1,
    Source = 2,
    Destination = 3,
    Multilayer = 4,
    ForcedColor = 5,
    Teleport = 6,
    Warp = 7,
    Star = 8,
}
