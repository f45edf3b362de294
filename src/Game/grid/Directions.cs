namespace Velkit.Utils.Math;

/// <summary>The four step directions of the square board; the ordinal is what stored levels keep.</summary>
public enum DirectionTetra { N = 0, E = 1, S = 2, W = 3 }

/// <summary>The four diagonal directions.</summary>
public enum DirectionCornerTetra { NE = 0, SE = 1, SW = 2, NW = 3 }

/// <summary>The six directions of a hexagonal grid with flat columns.</summary>
public enum DirectionHex { N = 0, NE = 1, SE = 2, S = 3, SW = 4, NW = 5 }

/// <summary>The six corner directions of a hexagonal grid.</summary>
public enum DirectionCornerHex { NNE = 0, E = 1, SSE = 2, SSW = 3, W = 4, NNW = 5 }
