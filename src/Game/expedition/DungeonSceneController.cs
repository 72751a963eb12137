/*
 * Drives a vertical ladder of node markers. Start runs an async set-up that loads the chunks
 * around the playable node, builds the grounds and places the camera; until it sets
 * _initialLoadComplete, Update and LateUpdate neither stream nor move the tiled sprites. After
 * that the main camera's height gives a focus node, and RequestStreaming feeds it to a pass that
 * loads and drops chunks. _loadedNodes and _chunkRoots record what exists and must change
 * together. Taps go from DetectTap through a marker's OnClicked to the HUD, whose join request
 * returns to JoinBattle. OnDestroy unhooks the handlers and cancels pending work.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Ads;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.FTUE;
using Quorv.Movement;
using Quorv.PlayFab.Core;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Dungeon.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.Dungeon;

/// <summary>One tiled sprite that follows the camera in whole tiles.</summary>
public struct TiledSpriteState
{
    /// <summary>
    /// Null in a default state, which FollowInTiles takes as nothing to move.
    /// </summary>
    public SpriteRenderer? Renderer;
    /// <summary>
    /// Height of one tile in world units after scaling, used as the step size; zero or less also
    /// stops the following.
    /// </summary>
    public float WorldHeight;
    /// <summary>
    /// The Y the whole-tile steps are counted from, so the pattern stays in line with where the
    /// sprite first stood.
    /// </summary>
    public float OriginalY;
}

/// <summary>
/// Runs the Expedition map: builds the node catalogue and the rules service, streams node markers in chunks
/// around the camera (releasing the catalogue segments that leave the window), joins them with lines, turns taps
/// into node clicks shown in the HUD, opens the node panel or the pickers, and tells the loading screen when the
/// first chunks are on screen.
/// </summary>
public sealed class DungeonSceneController : Component
{
    /// <summary>
    /// A ClickManager lock cancels a tap only once the button has been held for this many counted
    /// frames; a shorter press still goes through.
    /// </summary>
    public const int MinPendingTapFrames = 2;
    /// <summary>
    /// World units the camera may drift between press and release before the gesture counts as a
    /// drag instead of a tap.
    /// </summary>
    public const float CameraMoveTolerance = 0.01f;
    public const float CameraZoomTolerance = 0.001f;
    public const string LineObjectName = "NodeLine";
    public const float LineWidth = 0.08f;
    public static readonly Color LineCleared = new(0.35f, 0.72f, 0.40f, 0.85f);
    public static readonly Color LineLocked = new(0.72f, 0.32f, 0.30f, 0.70f);

    public GameObject? nodeTemplate;
    public TextAsset? catalogJson;
    public DungeonNodePanelView? nodePanel;
    public StarterUnitPickerPanelView? starterUnitPickerPanel;
    public MilestoneUnitPickerPanelView? milestoneUnitPickerPanel;
    /// <summary>
    /// Nodes per chunk. Read it through ChunkK, which lifts zero or negative values to 1 so the
    /// chunk arithmetic never divides by zero.
    /// </summary>
    public int chunkSize = 25;
    /// <summary>
    /// The next chunk is wanted once the focus is this many nodes or fewer from the end of its own.
    /// </summary>
    public int preloadThresholdNodes = 5;
    public int instantiationsPerFrame = 5;
    /// <summary>
    /// World units between neighbouring nodes. The camera limits, the segment grounds and the
    /// camera-to-node conversion use it too, so they all have to read the same value.
    /// </summary>
    public float nodeVerticalSpacing = 5f;
    public float nodeHorizontalAmplitude = 2f;
    public float nodeHorizontalFrequency = 0.8f;
    public SpriteRenderer? backgroundSprite;
    public SpriteRenderer? dirtPathSprite;

    /// <summary>The ground of each catalogue segment, in segment order; a segment without one shows the base ground.</summary>
    public Sprite?[] segmentGrounds = [];

    /// <summary>World units one ground tile covers (the art is scaled up to this).</summary>
    public float segmentGroundScale = 2f;

    /// <summary>Half the width of the ground strips, far enough to pass under the opaque fog.</summary>
    public float segmentGroundHalfWidth = 40f;

    private DungeonCatalogRepository? _catalogRepository;
    private DungeonService? _service;
    /// <summary>
    /// Live markers by node id. Each entry carries an OnClicked subscription that has to be removed
    /// when the entry goes.
    /// </summary>
    private readonly Dictionary<int, DungeonNode> _loadedNodes = [];
    /// <summary>
    /// Parent object of each chunk. The entry is added before the markers are made, so a key here
    /// means loaded or still being filled.
    /// </summary>
    private readonly Dictionary<int, GameObject> _chunkRoots = [];
    private readonly List<GameObject> _lineObjects = [];
    private DungeonScreenView? _screenView;
    private CancellationTokenSource? _destroyCts;
    private Material? _lineMaterial;
    /// <summary>
    /// Focus node waiting for a streaming pass, or -1 when none waits.
    /// </summary>
    private int _requestedFocusNodeId = -1;
    /// <summary>
    /// Last focus asked for. It lets Update repeat the same request every frame without starting a
    /// new pass.
    /// </summary>
    private int _lastQueuedFocusNodeId = -1;
    private bool _isStreaming;
    private bool _initialLoadComplete;
    /// <summary>
    /// Set once the loading screen has been answered, by MarkReady or by CancelPendingLoad, so that
    /// set-up and OnDestroy never both answer.
    /// </summary>
    private bool _loadSignalResolved;
    private bool _pointerDownOverUI;
    private bool _pendingTap;
    private int _pendingTapFrames;
    /// <summary>
    /// Camera position and zoom at the press, compared at release to tell a tap from a pan or
    /// pinch.
    /// </summary>
    private Vector3 _pointerDownCameraPosition;
    private float _pointerDownOrthographicSize;
    private TiledSpriteState _backgroundTile;
    private TiledSpriteState _dirtPathTile;
    /// <summary>
    /// True once the event handlers are attached. The progress and milestone events are static and
    /// would keep a destroyed controller reachable, so OnDestroy checks this and detaches them.
    /// </summary>
    private bool _subscribed;

    /// <summary>The controller of the open Expedition map, for the automation bridge.</summary>
    public static DungeonSceneController? Current { get; private set; }

    public DungeonCatalogRepository? Repository => _catalogRepository;
    public DungeonService? Service => _service;
    public DungeonScreenView? ScreenView => _screenView;
    public IReadOnlyDictionary<int, DungeonNode> LoadedNodes => _loadedNodes;
    public IReadOnlyCollection<int> LoadedChunks => _chunkRoots.Keys;
    public IReadOnlyList<GameObject> Lines => _lineObjects;
    public bool InitialLoadComplete => _initialLoadComplete;
    public bool IsStreaming => _isStreaming;

    /// <summary>
    /// Zero until the catalogue is read; callers take zero as an empty ladder.
    /// </summary>
    public int NodeCount => _catalogRepository?.NodeCount() ?? 0;

    public int PlayableNodeId => DungeonNodeStates.PlayableNodeId(DungeonManager.CurrentNode, NodeCount);

    protected override void Start()
    {
        Current = this;
        InitializeAsync().Forget("[DungeonScene] Initialise");
    }

    /// <summary>
    /// The order matters: the catalogue and service come first, handlers are attached before the
    /// first await so progress made during loading is heard, and the loading screen is released
    /// only after chunks, grounds and camera are in place. A failure leaves _initialLoadComplete
    /// false unless it came after that point.
    /// </summary>
    private async Task InitializeAsync()
    {
        _destroyCts = new CancellationTokenSource();
        var token = _destroyCts.Token;
        try
        {
            _catalogRepository = DungeonCatalogRepository.FromText(catalogJson?.Text);
            _service = new DungeonService(_catalogRepository);
            DungeonCombatBridge.SetService(_service);

            AudioManager.PlayMusic(SoundCategory.MainMenuMusic, "music_dungeon");

            _screenView = FindScreenView();
            if (_screenView is not null)
            {
                _screenView.SetMaxNodeCount(NodeCount);
                _screenView.JoinBattleRequested += OnJoinBattleRequested;
            }

            DungeonManager.OnProgressChanged += OnProgressChanged;
            DungeonMilestoneClaimsState.OnMilestoneChoiceRequested += OnMilestoneChoiceRequested;
            _subscribed = true;

            await LoadInitialChunksAsync(token);

            SetupTiledBackground();
            BuildSegmentGrounds();
            // The same limits as ClampCameraY before the view size is taken off. With spacing 5
            // and 100 nodes they run from -5 to 510.
            if (NodeCount > 0)
                CameraSwipe.Instance?.SetConfineAreaVertical(nodeVerticalSpacing - 2 * nodeVerticalSpacing, nodeVerticalSpacing * NodeCount + 2 * nodeVerticalSpacing);
            // The camera has to move before the tiled sprites are updated, because they take their
            // place from its height.
            MoveCameraToNode(PlayableNodeId);
            UpdateTiledBackground();
            ShowCurrentNodeInHud();

            _initialLoadComplete = true;
            if (!_loadSignalResolved)
            {
                _loadSignalResolved = true;
                DungeonSceneLoadCoordinator.MarkReady();
            }

            TutorialModalHelper.TryShowDungeonScene();
            DungeonMilestoneClaimsState.ReplayPendingChoicesForProgress(DungeonManager.HighestNode);
        }
        catch (Exception e)
        {
            // Cancellation is the normal result of leaving during the load, so it is not logged.
            // The signal is still resolved below, or the loading screen would go on waiting for
            // this map.
            if (e is not OperationCanceledException) Log.Exception(e);
            if (!_loadSignalResolved)
            {
                _loadSignalResolved = true;
                DungeonSceneLoadCoordinator.CancelPendingLoad();
            }
        }
    }

    private static DungeonScreenView? FindScreenView() => GameObject.FindFirstOfType<DungeonScreenView>();

    // ---- chunks ----

    private int ChunkK => Math.Max(1, chunkSize);

    /// <summary>
    /// Chunks and nodes both count from 1. With 25 per chunk, node 25 gives 24 / 25 + 1 = 1 and
    /// node 26 gives 2; ids below 1 fall into chunk 1.
    /// </summary>
    public int ChunkOf(int nodeId) => (Math.Max(nodeId, 1) - 1) / ChunkK + 1;

    public int FirstNodeOfChunk(int chunk) => (chunk - 1) * ChunkK + 1;

    /// <summary>
    /// The last chunk may be short: with 60 nodes and 25 per chunk, chunk 3 ends at 60, not 75.
    /// </summary>
    public int LastNodeOfChunk(int chunk) => Math.Min(chunk * ChunkK, NodeCount);

    /// <summary>
    /// Division rounded up: 60 nodes in chunks of 25 give (60 + 24) / 25 = 3.
    /// </summary>
    public int ChunkCount => _catalogRepository is null || NodeCount <= 0 ? 0 : (NodeCount + ChunkK - 1) / ChunkK;

    /// <summary>The chunks wanted around a focus node: its own, the one before (or the second), and the next when the focus nears its end.</summary>
    public List<int> GetDesiredChunks(int focusNodeId)
    {
        // With 100 nodes, chunks of 25 and a threshold of 5, focus 44 wants chunks 1 and 2, while
        // focus 45 is 5 nodes from the end of chunk 2 and wants 3 as well.
        var count = ChunkCount;
        var i = ChunkOf(focusNodeId);
        var chunks = new List<int> { i };
        if (i > 1) chunks.Add(i - 1);
        else if (count >= 2) chunks.Add(2);
        if (i < count && LastNodeOfChunk(i) - focusNodeId <= preloadThresholdNodes) chunks.Add(i + 1);
        // Near the end of chunk 1 the second chunk is added twice, hence Distinct.
        // StreamAroundAsync relies on the ascending order to read the first and last chunk as the
        // bounds of the window.
        return chunks.Distinct().Order().ToList();
    }

    private async Task LoadInitialChunksAsync(CancellationToken token)
    {
        foreach (var chunk in GetDesiredChunks(PlayableNodeId)) await LoadChunkAsync(chunk, token);
        RebuildLines();
    }

    /// <summary>
    /// Builds one chunk's markers over several frames. Chunks outside 1 to ChunkCount and chunks
    /// already registered are ignored, so callers may ask again freely.
    /// </summary>
    private async Task LoadChunkAsync(int chunk, CancellationToken token)
    {
        if (chunk < 1 || chunk > ChunkCount || _chunkRoots.ContainsKey(chunk) || _catalogRepository is null) return;
        if (nodeTemplate is null)
        {
            Log.Error("[DungeonScene] Node prefab not assigned");
            return;
        }

        int first = FirstNodeOfChunk(chunk), last = LastNodeOfChunk(chunk);
        // The configs must be in memory before GetLoadedNodesInRange is read below.
        await _catalogRepository.EnsureSegmentsLoadedForRangeAsync(first, last, token);
        token.ThrowIfCancellationRequested();
        // Checked again because the initial load and a streaming pass started by a progress change
        // can overlap, and the other one may have made this chunk during the await.
        if (_chunkRoots.ContainsKey(chunk)) return;

        var root = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "DungeonChunk_{0}", chunk), Transform);
        root.Transform.LocalPosition = Vector3.Zero;
        // Registered before any marker exists, so a second request during the frame waits below
        // does not build the chunk twice.
        _chunkRoots[chunk] = root;

        var perFrame = Math.Max(1, instantiationsPerFrame);
        var made = 0;
        foreach (var config in _catalogRepository.GetLoadedNodesInRange(first, last))
        {
            // Keeps one marker per node id; a second would replace the entry and leave the first
            // with its click handler attached.
            if (_loadedNodes.ContainsKey(config.nodeId)) continue;
            var marker = GameObject.Instantiate(nodeTemplate, root.Transform);
            marker.Transform.Position = NodePosition(config.nodeId);
            marker.Transform.Rotation = Quaternion.Identity;
            // The template is kept inactive, so its copy has to be switched on.
            marker.SetActive(true);
            if (marker.GetComponent<DungeonNode>() is { } node)
            {
                InitializeNode(node, config);
                node.OnClicked += OnNodeClicked;
                _loadedNodes[config.nodeId] = node;
            }

            // Hands the frame back after each batch: 25 nodes at 5 per frame are spread over five
            // waits.
            if (++made % perFrame == 0)
            {
                await Async.NextFrame(token);
                // The chunk may have been unloaded during the wait; going on would register
                // markers under a destroyed root.
                if (!root.IsAlive()) return;
            }
        }
    }

    private void UnloadChunk(int chunk)
    {
        if (!_chunkRoots.TryGetValue(chunk, out var root)) return;
        // Handlers and entries go first, while the ids can still be worked out from the chunk
        // number; the markers themselves sit under the root destroyed below.
        for (var id = FirstNodeOfChunk(chunk); id <= LastNodeOfChunk(chunk); id++)
        {
            if (!_loadedNodes.Remove(id, out var node)) continue;
            node.OnClicked -= OnNodeClicked;
        }

        GameObject.Destroy(root);
        _chunkRoots.Remove(chunk);
    }

    private async Task StreamAroundAsync(int focusNodeId, CancellationToken token)
    {
        var desired = GetDesiredChunks(focusNodeId);
        // Wanted chunks are loaded before the others are dropped, so the markers in view are not
        // removed while their neighbours are still loading.
        foreach (var chunk in desired) await LoadChunkAsync(chunk, token);
        // ToList takes a copy of the keys, because UnloadChunk removes entries from _chunkRoots
        // during the loop.
        foreach (var chunk in _chunkRoots.Keys.Where(c => !desired.Contains(c)).ToList()) UnloadChunk(chunk);
        if (desired.Count > 0) _catalogRepository?.UnloadSegmentsOutsideRange(FirstNodeOfChunk(desired[0]), LastNodeOfChunk(desired[^1]));
        RebuildLines();
        // Progress may have moved on during the awaits, after some markers had already been given
        // their state.
        RefreshNodeStates();
    }

    /// <summary>Asks for the markers around a node; while a pass runs only the latest request waits for it.</summary>
    public void RequestStreaming(int focusNodeId)
    {
        // A new focus is queued and starts a pass if none runs. The same focus is ignored when
        // idle, but during a pass it is queued again, so the loop goes round once more and finds
        // its chunks already there.
        if (focusNodeId != _lastQueuedFocusNodeId)
        {
            _requestedFocusNodeId = focusNodeId;
            _lastQueuedFocusNodeId = focusNodeId;
            if (!_isStreaming) StreamingPassAsync().Forget("[DungeonScene] Streaming");
        }
        else if (_isStreaming)
        {
            _requestedFocusNodeId = focusNodeId;
            _lastQueuedFocusNodeId = focusNodeId;
        }
    }

    private async Task StreamingPassAsync()
    {
        // The source is null once OnDestroy has run, so a late request does nothing.
        if (_destroyCts is null) return;
        var token = _destroyCts.Token;
        _isStreaming = true;
        try
        {
            while (_requestedFocusNodeId >= 1)
            {
                var focus = _requestedFocusNodeId;
                // Taken off the queue before the await, so a request that arrives during the work
                // is kept for the next round and not wiped afterwards.
                _requestedFocusNodeId = -1;
                await StreamAroundAsync(focus, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // Reset on failure too; otherwise no later request could start a pass.
            _isStreaming = false;
        }
    }

    // ---- node states and lines ----

    private Vector3 NodePosition(int nodeId) =>
        DungeonLayoutUtility.GetNodePosition(nodeId, nodeVerticalSpacing, nodeHorizontalAmplitude, nodeHorizontalFrequency);

    /// <summary>
    /// Turns the node's state against current progress into the flags the marker takes. Used for
    /// new markers and again by RefreshNodeStates.
    /// </summary>
    private static void InitializeNode(DungeonNode node, DungeonNodeConfig config)
    {
        var state = DungeonNodeStates.Of(config.nodeId, DungeonManager.CurrentNode);
        node.Initialize(config, state == DungeonNodeState.Cleared, state == DungeonNodeState.Playable, state == DungeonNodeState.Locked);
    }

    public void RefreshNodeStates()
    {
        foreach (var node in _loadedNodes.Values)
            if (node.IsAlive() && node.Config is { } config) InitializeNode(node, config);
    }

    /// <summary>
    /// Throws away all lines and draws them afresh from the loaded ids. They hang on the
    /// controller, not on the chunk roots, so unloading a chunk does not remove them and this has
    /// to run afterwards.
    /// </summary>
    public void RebuildLines()
    {
        foreach (var line in _lineObjects) GameObject.Destroy(line);
        _lineObjects.Clear();
        var ids = _loadedNodes.Keys.Order().ToList();
        for (var i = 0; i + 1 < ids.Count; i++)
        {
            int n = ids[i], next = ids[i + 1];
            // Joins direct neighbours only. If nodes 1 to 25 and 51 to 75 are loaded, no line runs
            // from 25 to 51.
            if (next != n + 1) continue;
            var obj = new GameObject(LineObjectName, Transform);
            var line = obj.AddComponent<LineRenderer>();
            line.SetPositions([NodePosition(n), NodePosition(next)]);
            line.Width = LineWidth;
            line.SortingOrder = -1;
            line.SharedMaterial = _lineMaterial ??= new Material(Shader.Default) { Name = "DungeonLine" };
            // The upper node decides the colour, so the line leading up to the playable node
            // already shows as cleared.
            line.Color = DungeonNodeStates.Of(next, DungeonManager.CurrentNode) == DungeonNodeState.Locked ? LineLocked : LineCleared;
            _lineObjects.Add(obj);
        }
    }

    // ---- frame ----

    protected override void Update()
    {
        DetectTap();
        // Before set-up ends the camera is not yet at the playable node, and streaming around it
        // would drop the chunks being loaded.
        if (!_initialLoadComplete) return;
        if (Camera.Main is { } camera)
            RequestStreaming(DungeonLayoutUtility.ApproximateNodeIdFromWorldY(camera.Transform.Position.Y, nodeVerticalSpacing, NodeCount));
    }

    protected override void LateUpdate()
    {
        if (_initialLoadComplete) UpdateTiledBackground();
    }

    /// <summary>Moves the view up (positive) or down by world units, kept inside the ladder.</summary>
    public void ScrollBy(float deltaY)
    {
        // Steps from the rig's position when there is one, not from the main camera, and limits
        // the result before moving.
        var position = CameraPosition;
        MoveCameraTo(new Vector3(position.X, ClampCameraY(position.Y + deltaY), 0f));
    }

    private float ClampCameraY(float y)
    {
        if (NodeCount <= 0) return y;
        var size = Camera.Main?.OrthographicSize ?? 0f;
        // Half the view height is taken off both ends so the edges of the view stay inside the
        // limits. With spacing 5, size 13 and 100 nodes, Y runs from 8 to 497.
        float low = -nodeVerticalSpacing + size, high = nodeVerticalSpacing * NodeCount + 2 * nodeVerticalSpacing - size;
        // A short ladder can be smaller than the view, and Math.Clamp throws when the minimum is
        // above the maximum. One node gives 8 and 2, so the view rests at 5.
        return low > high ? (low + high) / 2f : Math.Clamp(y, low, high);
    }

    /// <summary>Where the view is going: the pan rig when there is one, else the main camera.</summary>
    public static Vector3 CameraPosition =>
        CameraSwipe.Instance is { } swipe && swipe.GetVirtualCamera() is not null ? swipe.GetPosition() : Camera.Main?.Transform.Position ?? Vector3.Zero;

    public void MoveCameraToNode(int nodeId) => MoveCameraTo(NodePosition(nodeId));

    private static void MoveCameraTo(Vector3 position)
    {
        if (CameraSwipe.Instance is { } swipe && swipe.GetVirtualCamera() is not null)
        {
            swipe.FlyTo(position.X, position.Y, position.Z);
            return;
        }

        // Without a pan rig the main camera moves directly and keeps its own Z, since node
        // positions carry no camera depth.
        if (Camera.Main is { } camera) camera.Transform.Position = new Vector3(position.X, position.Y, camera.Transform.Position.Z);
    }

    /// <summary>
    /// Follows one press from button down to button up. The tap is decided at release, when it is
    /// known whether the camera moved or the pointer ended over the UI.
    /// </summary>
    private void DetectTap()
    {
        var camera = Camera.Main;
        if (Input.GetButtonDown(MouseButton.Left))
        {
            _pointerDownOverUI = UtilsClass.IsPointerOverUIObject(Input.PointerPosition);
            _pendingTap = !_pointerDownOverUI;
            _pendingTapFrames = 0;
            _pointerDownCameraPosition = camera is not null ? camera.Transform.Position : Vector3.Zero;
            _pointerDownOrthographicSize = camera?.OrthographicSize ?? 0f;
        }

        if (Input.GetButton(MouseButton.Left) && _pendingTap) _pendingTapFrames++;

        if (!Input.GetButtonUp(MouseButton.Left)) return;
        var dropped = _pointerDownOverUI || UtilsClass.IsPointerOverUIObject(Input.PointerPosition);
        // Has to be worked out before _pendingTap is cleared below, because IsTapSuppressed reads
        // it.
        var goes = !dropped && !IsTapSuppressed(camera);
        _pendingTap = false;
        if (goes && camera is not null) TapAtScreen(camera, Input.PointerPosition);
    }

    private bool IsTapSuppressed(Camera? camera)
    {
        // No pending tap means the press began over the UI or was never seen; a second finger
        // means a gesture.
        if (!_pendingTap || Input.TouchCount > 1) return true;
        if (_pendingTapFrames >= MinPendingTapFrames && ClickManager.Instance is { Locked: true }) return true;
        if (camera is null) return false;
        if (Vector3.Distance(camera.Transform.Position, _pointerDownCameraPosition) > CameraMoveTolerance) return true;
        return Math.Abs(camera.OrthographicSize - _pointerDownOrthographicSize) > CameraZoomTolerance;
    }

    private static void TapAtScreen(Camera camera, Vector2 screen)
    {
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        var hits = new List<Collider2D>();
        Physics2D.OverlapPointAll(new Vector2(world.X, world.Y), hits);
        foreach (var hit in hits)
        {
            // The collider may sit on the marker or on a child of it. The first hit that leads to
            // a node takes the tap and the rest are ignored, so overlapping markers do not both
            // react.
            var node = hit.GetComponent<DungeonNode>() ?? hit.GetComponentInParent<DungeonNode>();
            if (node is null) continue;
            node.Click();
            return;
        }
    }

    private void OnNodeClicked(DungeonNode node)
    {
        AudioManager.Play(SoundCategory.FeedbackSounds, "blobClick");
        _screenView ??= FindScreenView();
        if (_screenView is null) return;
        _screenView.SetMaxNodeCount(NodeCount);
        _screenView.ShowNodeInfo(node.Config);
    }

    // ---- joining, milestones, progress ----

    private void OnJoinBattleRequested(DungeonNodeConfig config) => JoinBattle(config);

    /// <summary>
    /// Runs the checks in order: node state, online access, then the starter unit. The node panel
    /// opens only when all of them pass, and a locked or cleared node ends with an error message.
    /// </summary>
    public void JoinBattle(DungeonNodeConfig? config)
    {
        if (config is null || nodePanel is null || _service is null) return;
        switch (DungeonNodeStates.Of(config.nodeId, DungeonManager.CurrentNode))
        {
            case DungeonNodeState.Locked:
                ShowError("you_cant_join_battle", "errors");
                return;
            case DungeonNodeState.Cleared:
                ShowError("node_already_completed", "errors");
                return;
        }

        if (OnlineActionGate.TryGetBlockedErrorCode(out var code))
        {
            if (code == OnlineActionGate.InternetRequiredCode) ShowError("no_internet_message", "ai_translation_1");
            else if (code == OnlineActionGate.LoginRequiredCode) ShowError("capability.blocked.login_required", "ai_translation_1");
            // Any other blocking code also stops here, without a message.
            return;
        }

        if (StarterUnitGrantManager.HasMusketeerStarterGrant() || starterUnitPickerPanel is null)
        {
            nodePanel.Show(config, _service);
            return;
        }

        // Picking a starter unit comes back through JoinBattle, so the state and online checks run
        // again in case something changed while the picker was open.
        starterUnitPickerPanel.Show(null, _ => JoinBattle(config));
    }

    private static void ShowError(string key, string table) => Popups.GetText()?.WithError().Show(Texts.Get(key, table));

    private void OnMilestoneChoiceRequested(int nodeId)
    {
        // One choice at a time: a request that arrives while the picker is open is dropped, and
        // the replay asked for when a choice is finished gives it another chance.
        if (milestoneUnitPickerPanel is null || milestoneUnitPickerPanel.IsShown) return;
        if (DungeonMilestoneClaimsState.IsClaimed(nodeId) || DungeonMilestoneClaimsState.IsSessionDeferred(nodeId) || MilestoneUnitClaimManager.HasPendingClaim(nodeId)) return;
        milestoneUnitPickerPanel.Show(nodeId, _ => DungeonMilestoneClaimsState.ReplayPendingChoicesForProgress(DungeonManager.HighestNode));
    }

    private void OnProgressChanged()
    {
        AdsManager.Instance?.TryShowDungeonNodeInterstitial(DungeonManager.CurrentNode);
        // Asks for the chunks around the new playable node before the camera sets off towards it.
        // RefreshNodeStates then updates the markers already loaded without waiting for that pass.
        RequestStreaming(PlayableNodeId);
        RefreshNodeStates();
        MoveCameraToNode(PlayableNodeId);
        ShowCurrentNodeInHud();
    }

    public void ShowCurrentNodeInHud()
    {
        if (_screenView is null || NodeCount <= 0 || _catalogRepository is null) return;
        _screenView.SetMaxNodeCount(NodeCount);
        // Falls back to the last node when the repository returns nothing for the playable one.
        _screenView.ShowNodeInfo(_catalogRepository.GetNode(PlayableNodeId) ?? _catalogRepository.GetNode(NodeCount));
    }

    public void OnBackClicked() => DungeonScene.BackToBase();

    // ---- background ----

    private void SetupTiledBackground()
    {
        // Sprites assigned by the scene builder are kept; otherwise they are looked up by their
        // root object names.
        backgroundSprite ??= GameObject.FindRoot(DungeonScene.GroundObjectName)?.GetComponent<SpriteRenderer>();
        dirtPathSprite ??= GameObject.FindRoot(DungeonScene.PathObjectName)?.GetComponent<SpriteRenderer>();
        _backgroundTile = TileStateOf(backgroundSprite);
        _dirtPathTile = TileStateOf(dirtPathSprite);
    }

    private static TiledSpriteState TileStateOf(SpriteRenderer? renderer)
    {
        if (renderer is null || renderer.Sprite is not { } sprite) return default;
        var scale = Math.Abs(renderer.Transform.LossyScale.Y);
        if (scale <= 0.001f) return default;
        // Pixel height over pixels per unit, times scale: a sprite 256 pixels high at 100 per unit
        // and scale 2 gives 5.12 world units.
        return new TiledSpriteState { Renderer = renderer, WorldHeight = scale * sprite.Rect.height / sprite.PixelsPerUnit, OriginalY = renderer.Transform.Position.Y };
    }

    private void UpdateTiledBackground()
    {
        if (Camera.Main is not { } camera) return;
        FollowInTiles(ref _backgroundTile, camera);
        FollowInTiles(ref _dirtPathTile, camera);
    }

    private static void FollowInTiles(ref TiledSpriteState state, Camera camera)
    {
        if (state.Renderer is not { } renderer || !renderer.IsAlive() || state.WorldHeight <= 0f) return;
        // Rounds the camera's distance to whole tiles, so the sprite jumps by a full pattern and
        // the jump does not show. With tiles 4 high from Y 0, a camera at 9 gives 2.25, rounded to
        // 2, and the sprite sits at 8.
        var t = Math.Round((camera.Transform.Position.Y - state.OriginalY) / state.WorldHeight, MidpointRounding.ToEven);
        var y = (float)(t * state.WorldHeight + state.OriginalY);
        var position = renderer.Transform.Position;
        if (Math.Abs(position.Y - y) > 0.01f) renderer.Transform.Position = new Vector3(position.X, y, position.Z);
        var scale = Math.Max(Math.Abs(renderer.Transform.LossyScale.Y), 0.001f);
        // The view height plus four tiles covers the offset left by the rounding. Size is in local
        // units, hence the division: tiles 4 high, camera size 13 and scale 2 need (16 + 26) / 2 =
        // 21.
        var needed = (state.WorldHeight * 4f + 2f * camera.OrthographicSize) / scale;
        // Grows but never shrinks, and the 0.1 margin avoids resizing over tiny differences.
        if (renderer.Size.Y < needed - 0.1f) renderer.Size = new Vector2(renderer.Size.X, needed);
    }

    /// <summary>World units over which one stretch's ground fades into the next one's.</summary>
    public float segmentBlendHeight = 6f;

    /// <summary>
    /// Each catalogue segment's stretch of the map on its own ground, so the land changes as the ladder climbs; below
    /// each stretch after the first, a band of its ground fades in over the one before instead of a straight seam.
    /// </summary>
    private void BuildSegmentGrounds()
    {
        if (_catalogRepository is null) return;
        foreach (var segment in _catalogRepository.Segments)
        {
            // A segment with no sprite at its index gets no strip, and the base ground behind
            // shows through.
            if (segment.segmentIndex < 0 || segment.segmentIndex >= segmentGrounds.Length || segmentGrounds[segment.segmentIndex] is not { } sprite) continue;
            // Edges lie halfway between nodes so neighbouring stretches meet exactly. With spacing
            // 5, a stretch ending at node 50 stops at 252.5, where one starting at node 51 begins.
            float bottom = (segment.startNodeId - 0.5f) * nodeVerticalSpacing, top = (segment.endNodeId + 0.5f) * nodeVerticalSpacing;
            var first = segment.startNodeId <= 1;
            // The first and last stretches run three spacings past the ladder, beyond the camera
            // limits of one below and two above.
            if (first) bottom = -3 * nodeVerticalSpacing;
            if (segment.endNodeId >= NodeCount) top = (NodeCount + 3) * nodeVerticalSpacing;
            var obj = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SegmentGround_{0}", segment.segmentIndex), Transform);
            obj.Transform.Position = new Vector3(0f, (bottom + top) / 2f, 0f);
            var scale = segmentGroundScale;
            obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.DrawMode = SpriteDrawMode.Tiled;
            // Size is in local units, so the world width and height are divided by the scale: a
            // half width of 40 at scale 2 gives 40.
            renderer.Size = new Vector2(segmentGroundHalfWidth * 2f / scale, (top - bottom) / scale);
            renderer.SortingOrder = DungeonScene.SegmentGroundSortingOrder;
            // The first stretch has nothing below it to blend into. The stretch's bottom-left
            // corner is passed as the origin of the tiling.
            if (!first && segmentBlendHeight > 0f) BuildBlendBand(sprite, new Vector2(-segmentGroundHalfWidth, bottom), sprite.Size * scale);
        }
    }

    /// <summary>A band under a stretch's bottom edge, in its ground's tiling, clear at its foot and opaque where the stretch begins.</summary>
    private void BuildBlendBand(Sprite sprite, Vector2 tileOrigin, Vector2 tileSize)
    {
        var texture = sprite.Texture;
        // The band lies below the tile origin and spans many tiles, so its texture coordinates
        // fall outside 0 to 1 and the texture has to repeat.
        texture.WrapMode = TextureWrapMode.Repeat;
        // The right edge is the left one mirrored, which holds because the strips are centred on X
        // 0.
        float left = tileOrigin.X, right = -tileOrigin.X, top = tileOrigin.Y, foot = top - segmentBlendHeight;
        Vector3[] corners = [new(left, foot, 0), new(left, top, 0), new(right, foot, 0), new(right, top, 0)];
        var mesh = new Mesh { Name = "SegmentBlend" };
        mesh.SetVertices(corners);
        // Coordinates count tiles from the stretch's corner, so the pattern carries on across the
        // edge. With tiles 4 units square and a band 6 high, V runs from -1.5 at the foot to 0 at
        // the top.
        mesh.SetUvs(corners.Select(c => (new Vector2(c.X, c.Y) - tileOrigin) / tileSize).ToArray());
        // Alpha follows the corner order above: the foot corners are clear and the top ones
        // opaque.
        mesh.SetColors([new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255)]);
        mesh.SetTriangles([0, 1, 3, 0, 3, 2]);
        mesh.RecalculateBounds();
        var band = new GameObject("SegmentBlend", Transform);
        var renderer = band.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Default) { Name = "SegmentBlend", MainTexture = texture };
        // One above the segment grounds, so the band covers the stretch below it, yet still under
        // the dirt road.
        renderer.SortingOrder = DungeonScene.SegmentGroundSortingOrder + 1;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        // Leaving before set-up has finished still has to answer the loading screen.
        if (!_loadSignalResolved)
        {
            _loadSignalResolved = true;
            DungeonSceneLoadCoordinator.CancelPendingLoad();
        }

        if (_subscribed)
        {
            _subscribed = false;
            if (_screenView is not null) _screenView.JoinBattleRequested -= OnJoinBattleRequested;
            DungeonManager.OnProgressChanged -= OnProgressChanged;
            DungeonMilestoneClaimsState.OnMilestoneChoiceRequested -= OnMilestoneChoiceRequested;
        }

        foreach (var node in _loadedNodes.Values) node.OnClicked -= OnNodeClicked;
        _loadedNodes.Clear();
        // The battle's end records without a service, so none is left holding the repository disposed here.
        if (DungeonCombatBridge.Service == _service) DungeonCombatBridge.SetService(null);
        // The markers and the shared service have been let go above, so nothing here reaches the
        // repository through them after this.
        _catalogRepository?.Dispose();
        // Stops loads and frame waits that still hold the token; both async paths treat the
        // cancellation as a normal end.
        _destroyCts?.Cancel();
        _destroyCts?.Dispose();
        // Makes StreamingPassAsync return at once if a request still arrives.
        _destroyCts = null;
        _lineMaterial = null;
    }
}
