namespace Colorlace.Board;

/// <summary>Timings of the board's animations, in seconds.</summary>
public static class AnimationConstants
{
    public const float FILL_DURATION = 0.2f;
    public const float SPECIAL_FILL_DURATION = 0.325f;
    public const float UNFILL_DURATION = 0.1f;
    public const float SPECIAL_UNFILL_DURATION = 0.25f;
    public const float TIP_CTA_DURATION = 0.625f;
    public const float TIP_MOVEMENT_DURATION = 0.075f;
    public const float TELEPORT_CTA_DURATION = 2.0f;
    public const float TIP_TELEPORT_DURATION = 0.3f;
    public const float CHAIN_SINGLE_DURATION = 0.1f;
    public const float TIP_WIN_DURATION = 0.8f;
    public const float TILE_WIN_DURATION_ENERGIZE = 0.16f;
    public const float TILE_WIN_DURATION_DEENERGIZE = 0.45f;
    public const float TILE_WIN_REPORTED_DURATION = 0.035f;
    public const float HINT_FORWARD_SPEED = 2.0f;
    public const float HINT_POINT_DURATION = 0.65f;
    /// <summary>A refused step: the bead leans this share of a tile towards it, then springs back.</summary>
    public const float NUDGE_DEPTH = 0.14f;
    public const float NUDGE_OUT = 0.06f;
    public const float NUDGE_BACK = 0.16f;
}

/// <summary>Draw order of the board's layers (higher is on top).</summary>
public static class BoardLayers
{
    public const int BACKGROUND = -100;
    /// <summary>The sheet under the board of a "paper" theme.</summary>
    public const int SHEET = -50;
    public const int EMPTY = 0;
    public const int PLATE = 1;
    public const int DECOR = 2;
    public const int SEGMENT = 3;
    public const int FILL = 4;
    public const int ICON = 5;
    public const int EFFECT = 6;
    public const int HINT = 8;
    public const int TIP_HALO = 9;
    public const int TIP = 10;
}

/// <summary>Sizes of the board's artwork, in tiles.</summary>
public static class BoardArt
{
    public const float PLATE_SIZE = 0.88f;
    public const float PLATE_RADIUS = 0.2f;
    /// <summary>Unfilled plates are the foreground colour made this transparent, so the backdrop shows through.</summary>
    public const float PLATE_ALPHA = 0.13f;
    public const float FILL_SIZE = 0.48f;
    public const float SEGMENT_THICKNESS = 0.32f;
    public const float TIP_SIZE = 0.5f;
}
