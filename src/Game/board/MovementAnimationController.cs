using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;
using static Colorlace.Board.AnimationConstants;

namespace Colorlace.Board;

/// <summary>
/// Turns drags on tips and taps on tiles into steps and undos of the puzzle, and shows them: the dragged tip
/// follows the finger along one axis, a partial segment stretches behind it, a step commits when the tip is
/// over the next tile, dragging back undoes it, a tap on a path chain-undoes it. Keeps the hint in step.
/// </summary>
public sealed class MovementAnimationController : ProtectedSingleton<MovementAnimationController>
{
    public const string NEVER_HAPPENED = "This should have never happened";
    const float GIVE = 0.2f;

    public LevelView? levelView;
    public GameplayModel? gameplayModel;
    public LevelModel? levelModel;
    public ColorConfig? colorConfig;
    public AnimationSequencer? sequencer;
    public HintsModel? hintsModel;
    public TipView? currentTipView;
    public ConnectionView? currentConnectionView;
    public HintData? previousHint;
    public float referenceDistance = 1f;
    public bool movementBlocked;
    public bool animating;
    public bool gameplayModelCallbacksAttached;
    public bool hintsEnabled;
    /// <summary>
    /// True while a tip slides onto a teleport's entry, before its jump has begun: a tap or a new drag then would
    /// be overtaken by the jump, so both wait until the board's sequences are done.
    /// </summary>
    public bool teleporting;
    Vector2 tipTarget;
    Vector2 fingerPosition;
    bool hintCallbacksAttached;

    protected override void Awake()
    {
        TApi.HintsActivated += OnTurnOnHints;
        TApi.HintsDeactivated += OnTurnOffHints;
        hintCallbacksAttached = true;
    }

    /// <summary>Starts play on a board: called by the level play controller once the level exists.</summary>
    public static void Initialize(LevelView levelView, GameplayModel gameplayModel, bool hintsEnabled) =>
        instance?.Begin(levelView, gameplayModel, hintsEnabled);

    public void Begin(LevelView view, GameplayModel model, bool enableHints)
    {
        levelView = view;
        gameplayModel = model;
        model.GameplayWon += OnGameplayWon;
        gameplayModelCallbacksAttached = true;
        levelModel = model.levelModel;
        colorConfig = view.colorConfig;
        sequencer = AnimationSequencer.Instance;
        hintsModel = new HintsModel(model);
        AttachToTips();
        AttachToTiles();
        CalculateReferenceDistance();
        movementBlocked = false;
        if (sequencer != null) sequencer.OnAllSequencesComplete += DisableAnimating;
        // hints switched on while the level was still being built stay on
        hintsEnabled = enableHints || hintsEnabled;
        HandleHints();
    }

    void AttachToTips()
    {
        foreach (var pair in levelView!.tips)
        {
            var tip = pair.Value;
            tip.SwipeStart += OnSwipeStarted;
            tip.Swipe += OnSwipe;
            tip.SwipeEnded += OnSwipeEnded;
            var model = levelModel!.tips[pair.Key];
            tip.TileViewChanged(levelView.GetTileView(levelModel.GetTile(model.position)));
        }
    }

    void AttachToTiles()
    {
        foreach (var tile in levelView!.tiles.Values)
        {
            tile.Clicked += OnTileClicked;
            tile.RaycastHit += OnTileRaycastHit;
        }
    }

    /// <summary>The world distance between the centres of two neighbouring tiles (follows the board's scale).</summary>
    public void CalculateReferenceDistance()
    {
        referenceDistance = 1f;
        if (levelModel?.FindTwoNearbyTilesID() is not { } pair || levelView == null) return;
        var a = levelView.GetTileView(pair.first);
        var b = levelView.GetTileView(pair.second);
        if (a == null || b == null) return;
        var delta = b.Node.Position - a.Node.Position;
        var distance = Math.Max(Math.Abs(delta.X), Math.Abs(delta.Y));
        if (distance > 1e-5f) referenceDistance = distance;
    }

    void DisableAnimating()
    {
        animating = false;
        teleporting = false;
    }

    Color TipColor(TipView tip) => colorConfig!.GetTileColor(levelModel!.tips[tip.id].value);

    // ----- dragging -----

    public void OnSwipeStarted(int tipID)
    {
        if (currentTipView != null || movementBlocked || teleporting || levelView == null) return;
        if (!levelView.tips.TryGetValue(tipID, out var tip)) return;
        CalculateReferenceDistance();
        currentTipView = tip;
        tipTarget = tip.Node.Position;
        fingerPosition = tip.Node.Position;
        tip.MovementStarted();
    }

    public void OnSwipe(int tipID, Vector2 position)
    {
        if (movementBlocked)
        {
            if (currentTipView != null) OnSwipeEnded(currentTipView.id, position);
            return;
        }
        if (currentTipView == null || currentTipView.id != tipID || currentTipView.currentTileView is not { } tile) return;
        fingerPosition = position;

        var centre = tile.rootTransform.Position;
        var direction = Point2D.QuantifyVector<DirectionTetra>(centre, position);
        var axis = new Vector2(direction.x, direction.y);
        var offset = position == centre ? Vector2.Zero : axis * Math.Max(0f, Vector2.Dot(position - centre, axis));
        if (offset.Length() > referenceDistance) offset = axis * referenceDistance;

        var model = gameplayModel!;
        var undo = model.CanPlayerUndo(tipID, direction);
        if (undo || model.CanPlayerMove(tipID, direction))
        {
            MoveTip(tile.Node.Position + offset);
            HandleConnection(undo, direction);
            // A warp (or the undo of one) leads off the board, where no tile can be hit: it commits halfway.
            if (offset.Length() >= referenceDistance * 0.5f && OffBoardTarget(tipID, direction, undo) is { } target)
                Commit(target, direction);
        }
        else
        {
            MoveTip(tile.Node.Position + offset * GIVE);
            FinishConnectionView();
            // pulled well into a step the rules refuse: one quiet knock for the attempt
            if (offset.Length() >= referenceDistance * 0.5f && refusedDirection != direction)
            {
                refusedDirection = direction;
                AudioController.PlayBlockedSound();
            }
            return;
        }
        refusedDirection = Point2D.zero;
    }

    Point2D refusedDirection = Point2D.zero;

    /// <summary>
    /// One step of a tip from the keyboard, through the same rules and views as a drag: a step, a step back
    /// (moving back over the last tile), or, where the rules refuse it, a nudge and a knock. Answers whether
    /// the board changed.
    /// </summary>
    public bool StepTip(int tipID, Point2D direction)
    {
        if (movementBlocked || animating || teleporting || levelView == null || gameplayModel == null) return false;
        if (currentTipView != null && currentTipView.id != tipID) OnSwipeEnded(currentTipView.id, currentTipView.Node.Position);
        if (!levelView.tips.TryGetValue(tipID, out var tip) || tip.currentTileView?.tileModel is not { } here) return false;
        var model = gameplayModel;
        var undo = model.CanPlayerUndo(tipID, direction);
        int? target = undo ? model.GetUndoInfo(tipID).destination.id
            : levelModel!.GetTileByPositionAndConnection(here.position, direction)?.id;
        if (!undo && OffBoardTarget(tipID, direction, false) is { } jump) target = jump;
        if (target is not { } tileID || !(undo || CanMoveTo(tipID, tileID, direction)))
        {
            AudioController.PlayBlockedSound();
            CalculateReferenceDistance();
            tip.Nudge(new Vector2(direction.x, direction.y), referenceDistance);
            return false;
        }
        OnSwipeStarted(tipID);
        if (currentTipView != tip) return false;
        var movesBefore = model.moves.TryGetValue(tipID, out var history) ? history.Count : 0;
        // the "finger" is on the tile stepped to, so the tip settles there as after a drag
        var targetView = levelView.GetTileView(levelModel!.GetTile(tileID));
        fingerPosition = tipTarget = targetView?.Node.Position ?? tip.Node.Position;
        // the segment to the tile stepped to, as a drag grows it before the tip arrives: a stepped path has the
        // connectors of a dragged one
        HandleConnection(undo, direction);
        Commit(tileID, direction);
        if (currentTipView == tip) OnSwipeEnded(tipID, tip.Node.Position);
        return (model.moves.TryGetValue(tipID, out history) ? history.Count : 0) != movesBefore;
    }

    void MoveTip(Vector2 target)
    {
        tipTarget = target;
        currentTipView!.Move(target, TIP_MOVEMENT_DURATION, 0f);
    }

    /// <summary>The tile a step in this direction reaches when it is not the neighbour (a warp jump), else null.</summary>
    int? OffBoardTarget(int tipID, Point2D direction, bool undo)
    {
        var model = gameplayModel!;
        var tip = levelModel!.tips[tipID];
        var here = levelModel.GetTile(tip.position);
        if (here == null) return null;
        if (undo)
        {
            var back = model.GetUndoInfo(tipID).destination;
            return back.position == here.position + direction ? null : back.id;
        }
        if (here is WarpTileModel warp && warp.warpDirection == direction && levelModel.GetTileByPositionAndConnection(here.position, direction) == null)
            return warp.targetID;
        return null;
    }

    public void OnSwipeEnded(int tipID, Vector2 position)
    {
        if (currentTipView == null || currentTipView.id != tipID) return;
        var tip = currentTipView;
        if (tip.currentTileView != null) tip.Move(tip.currentTileView.Node.Position, TIP_MOVEMENT_DURATION, 0f);
        tip.MovementEnded();
        FinishConnectionView();
        currentTipView = null;
    }

    // ----- segments -----

    public void HandleConnection(bool undo, Point2D direction)
    {
        if (currentTipView == null) throw new InvalidOperationException(NEVER_HAPPENED);
        var tipID = currentTipView.id;
        TileView? tile;
        Point2D segmentDirection;
        if (undo)
        {
            tile = levelView!.GetTileView(gameplayModel!.GetUndoInfo(tipID).destination);
            segmentDirection = direction.Opposite();
        }
        else
        {
            tile = currentTipView.currentTileView;
            segmentDirection = direction;
        }
        if (tile == null) return;

        var existing = tile.GetConnection(segmentDirection);
        if (existing != null)
        {
            if (currentConnectionView != existing) FinishConnectionView();
            currentConnectionView = existing;
        }
        else
        {
            FinishConnectionView();
            var segment = ConnectionFactory.instance!.GetConnectionView();
            segment.Enable(TipColor(currentTipView), segmentDirection, tile, colorConfig!.tileForegroundColor);
            currentConnectionView = segment;
        }
        // Taking back a warp: the segment is the gate's stub on the far side, not a bar across the board.
        var here = currentTipView.currentTileView?.tileModel;
        var jump = undo && here != null && tile.tileModel != null && IsJump(here, tile.tileModel);
        currentConnectionView.SetLength(jump ? 0.5f : Vector2.Distance(tipTarget, tile.Node.Position) / referenceDistance);
    }

    public void FinishConnectionView()
    {
        var segment = currentConnectionView;
        if (segment == null) return;
        currentConnectionView = null;
        var parent = segment.parent;
        var move = parent?.tileModel == null ? null : FindMove(parent.tileModel, segment.direction);
        if (move == null)
        {
            segment.Disable();
            return;
        }
        var destination = levelView!.GetTileView(move.destination);
        var length = destination == null ? 1f : Vector2.Distance(parent!.Node.Position, destination.Node.Position) / referenceDistance;
        // A warp's segment runs into its gate at the board's edge, not across the board to the partner.
        if (move.source is WarpTileModel warp && warp.targetID == move.destination.id) length = 0.5f;
        segment.SetLength(length);
    }

    GameplayEventData? FindMove(TileModel source, Point2D direction)
    {
        foreach (var pair in gameplayModel!.moves)
            foreach (var move in pair.Value)
                if (move.source == source && move.direction == direction) return move;
        return null;
    }

    // ----- steps -----

    /// <summary>The dragged tip is over another tile: step onto it, or back.</summary>
    public void OnTileRaycastHit(int tileID)
    {
        if (currentTipView?.currentTileView?.tileModel is not { } here) return;
        var target = levelModel!.GetTile(tileID);
        if (target == null) return;
        Commit(tileID, target.position - here.position);
    }

    /// <summary>The tip that moved (or stepped back) last, by drag or by key; -1 before any.</summary>
    public int lastMovedTipID = -1;

    void Commit(int tileID, Point2D direction)
    {
        var tip = currentTipView!;
        var model = gameplayModel!;
        lastMovedTipID = tip.id;
        if (model.CanPlayerUndo(tip.id, direction))
        {
            var records = model.HandleSingleUndo(tip.id);
            if (records is { Count: 1 })
            {
                HandleSingleUndo(records[0]);
                if (IsJump(records[0].source, records[0].destination))
                {
                    WarpEntry(records[0].source)?.Disable();
                    EndDragWithJump(tip, records[0].destination, null);
                }
            }
            else if (records is { Count: > 1 }) HandleChainUndo(records);
        }
        else if (CanMoveTo(tip.id, tileID, direction))
        {
            var record = model.HandlePlayerMove(tip.id, direction);
            if (record.secondaryDestination != null) ShowTeleport(tip, record);
            else if (IsJump(record.source, record.destination))
            {
                // A warp: the tip leaves through the gate and comes in at the partner; the drag ends there.
                var partner = levelView!.GetTileView(record.destination);
                FillTile(partner, record, TipColor(tip));
                ShowWarpEntry(tip, record.destination);
                EndDragWithJump(tip, record.destination, partner);
            }
            else
            {
                var destination = levelView!.GetTileView(record.destination);
                FillTile(destination, record, TipColor(tip));
                tip.TileViewChanged(destination);
            }
        }
        HandleHints();
        FollowFinger(tip);
    }

    /// <summary>
    /// After a step the tip heads for the finger again from its new tile, so a quick flick over several tiles or a
    /// finger held still beyond the next tile is followed without waiting for the pointer to move once more.
    /// </summary>
    void FollowFinger(TipView tip)
    {
        if (currentTipView == tip && !movementBlocked) OnSwipe(tip.id, fingerPosition);
    }

    /// <summary>A warped path comes in through the partner's gate: a half-tile stub from the gate to its centre.</summary>
    void ShowWarpEntry(TipView tip, TileModel partner)
    {
        if (partner is not WarpTileModel warp || levelView!.GetTileView(partner) is not { } view) return;
        if (view.GetConnection(warp.warpDirection) != null) return;
        var segment = ConnectionFactory.instance!.GetConnectionView();
        segment.Enable(TipColor(tip), warp.warpDirection, view, colorConfig!.tileForegroundColor);
        segment.SetLength(0.5f);
    }

    /// <summary>The entry stub on a warp tile, if it shows one (and no step of a path leaves the tile that way).</summary>
    ConnectionView? WarpEntry(TileModel tile)
    {
        if (tile is not WarpTileModel warp || levelView!.GetTileView(tile) is not { } view) return null;
        if (FindMove(tile, warp.warpDirection) != null) return null;
        return view.GetConnection(warp.warpDirection);
    }

    static bool IsJump(TileModel from, TileModel to)
    {
        var delta = to.position - from.position;
        return Math.Abs(delta.x) + Math.Abs(delta.y) != 1;
    }

    void EndDragWithJump(TipView tip, TileModel to, TileView? toView)
    {
        toView ??= levelView!.GetTileView(to);
        FinishConnectionView();
        tip.TileViewChanged(toView);
        if (toView != null)
            sequencer!.RunSequence(new AnimationSequence(tip).Add(new TeleportAnimation(toView.Node.Position, TIP_TELEPORT_DURATION, 0f)));
        currentTipView = null;
    }

    bool CanMoveTo(int tipID, int tileID, Point2D direction)
    {
        var model = gameplayModel!;
        if (model.CanPlayerMove(tipID, tileID)) return true;
        return levelModel!.GetTile(levelModel.tips[tipID].position) is WarpTileModel warp
            && warp.targetID == tileID && warp.warpDirection == direction && model.CanPlayerMove(tipID, direction);
    }

    static void FillTile(TileView? tile, GameplayEventData record, Color color)
    {
        if (tile is MultilayerTileView multilayer) multilayer.Fill(color, record.layer2, true);
        else tile?.Fill(color, true);
    }

    void ShowTeleport(TipView tip, GameplayEventData record)
    {
        var entry = levelView!.GetTileView(record.destination)!;
        var exit = levelView.GetTileView(record.secondaryDestination)!;
        var color = TipColor(tip);
        var sequence = new AnimationSequence(tip)
            .Add(new MoveAnimation(entry.Node.Position, TIP_MOVEMENT_DURATION, TIP_MOVEMENT_DURATION))
            .Add(new AnimationSequence(parallel: true)
                .Add(new AnimationSequence(tip).Add(new TeleportAnimation(exit.Node.Position, TIP_TELEPORT_DURATION, 0f)))
                .Add(new AnimationSequence(entry).Add(new FillAnimation(color))))
            .Add(new AnimationSequence(exit).Add(new FillAnimation(color)));
        teleporting = true;
        sequencer!.RunSequence(sequence);
        FinishConnectionView();
        tip.TileViewChanged(exit);
        currentTipView = null;
    }

    /// <summary>A step taken back by dragging: the emptied tile unfills, the tip keeps following the finger.</summary>
    public void HandleSingleUndo(GameplayEventData record)
    {
        var source = levelView!.GetTileView(record.source);
        if (source is MultilayerTileView multilayer) multilayer.UnFill(record.layer2);
        else source?.UnFill();
        currentTipView?.TileViewChanged(levelView.GetTileView(record.destination));
    }

    // ----- taps -----

    public void OnTileClicked(int tileID)
    {
        if (movementBlocked || animating || teleporting || gameplayModel == null || !gameplayModel.CanChainUndo(tileID)) return;
        var records = gameplayModel.HandleChainUndo(tileID);
        if (records == null || records.Count == 0) return;
        if (!levelView!.tips.TryGetValue(records[0].tip.id, out var tip)) return;
        if (currentTipView != null && currentTipView != tip) OnSwipeEnded(currentTipView.id, currentTipView.Node.Position);
        currentTipView = tip;
        animating = true;
        HandleChainUndo(records);
        HandleHints();
    }

    /// <summary>The path rewinds tile by tile, the tip sliding back along it; then the tip breathes again.</summary>
    public void HandleChainUndo(List<GameplayEventData> records)
    {
        var tip = currentTipView ?? throw new InvalidOperationException(NEVER_HAPPENED);
        FinishConnectionView();
        var sequence = new AnimationSequence(tip);
        foreach (var record in records)
        {
            if (record.secondaryDestination != null)
            {
                HandleTeleportUndo(sequence, tip, record);
                continue;
            }
            var back = levelView!.GetTileView(record.destination);
            var step = new AnimationSequence(parallel: true);
            if (back?.GetConnection(record.direction.Opposite()) is { } segment)
                step.Add(new AnimationSequence(segment).Add(new DisableAnimation()));
            if (IsJump(record.source, record.destination) && WarpEntry(record.source) is { } entry)
                step.Add(new AnimationSequence(entry).Add(new DisableAnimation()));
            if (back != null) step.Add(new AnimationSequence(tip).Add(new MoveAnimation(back.Node.Position, CHAIN_SINGLE_DURATION, 0f)));
            step.Add(new AnimationSequence(levelView.GetTileView(record.source)).Add(new UnfillAnimation(record.layer2)));
            sequence.Add(step);
        }
        sequence.Add(new MoveEndedAnimation());
        sequencer!.RunSequence(sequence);
        AudioController.PlayChainUndoSound();
        var last = records[^1];
        tip.TileViewChanged(levelView!.GetTileView(last.secondaryDestination ?? last.destination));
        currentTipView = null;
    }

    void HandleTeleportUndo(AnimationSequence sequence, TipView tip, GameplayEventData record)
    {
        var entry = levelView!.GetTileView(record.destination);
        var exit = levelView.GetTileView(record.source);
        var before = levelView.GetTileView(record.secondaryDestination);
        var first = new AnimationSequence(parallel: true);
        if (entry != null) first.Add(new AnimationSequence(tip).Add(new TeleportAnimation(entry.Node.Position, 0.05f, 0.05f)));
        first.Add(new AnimationSequence(exit).Add(new UnfillAnimation(false)));
        var second = new AnimationSequence(parallel: true);
        if (before?.GetConnection(record.direction.Opposite()) is { } segment)
            second.Add(new AnimationSequence(segment).Add(new DisableAnimation()));
        if (before != null) second.Add(new AnimationSequence(tip).Add(new MoveAnimation(before.Node.Position, TIP_MOVEMENT_DURATION, 0f)));
        second.Add(new AnimationSequence(entry).Add(new UnfillAnimation(false)));
        sequence.Add(first).Add(second);
    }

    // ----- hints -----

    public void HandleHints()
    {
        if (!hintsEnabled || hintsModel == null || levelView == null) return;
        var hint = hintsModel.GetNextHint();
        if (hint == previousHint) return;
        previousHint = hint;
        levelView.DisableHints();
        levelView.AnimateHints(hint);
    }

    public void OnTurnOnHints()
    {
        hintsEnabled = true;
        if (hintsModel == null || levelView == null) return;
        previousHint = hintsModel.GetNextHint();
        levelView.DisableHints();
        levelView.AnimateHints(previousHint);
    }

    public void OnTurnOffHints()
    {
        hintsEnabled = false;
        previousHint = null;
        levelView?.DisableHints();
    }

    // ----- the win -----

    public void OnGameplayWon()
    {
        movementBlocked = true;
        if (hintsEnabled) OnTurnOffHints();
    }

    protected override void OnDestroy()
    {
        if (hintCallbacksAttached)
        {
            TApi.HintsActivated -= OnTurnOnHints;
            TApi.HintsDeactivated -= OnTurnOffHints;
        }
        if (levelView != null)
        {
            foreach (var tip in levelView.tips.Values)
            {
                tip.SwipeStart -= OnSwipeStarted;
                tip.Swipe -= OnSwipe;
                tip.SwipeEnded -= OnSwipeEnded;
            }
            foreach (var tile in levelView.tiles.Values)
            {
                tile.Clicked -= OnTileClicked;
                tile.RaycastHit -= OnTileRaycastHit;
            }
        }
        if (gameplayModelCallbacksAttached && gameplayModel != null) gameplayModel.GameplayWon -= OnGameplayWon;
        if (sequencer.IsAlive()) sequencer.OnAllSequencesComplete -= DisableAnimating;
    }
}
