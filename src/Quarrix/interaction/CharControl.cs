using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The player's controller: walks and jumps the body, opens the inventory, switches tools, turns taps into building
/// and still holds into digging, moves the block highlight; and, on block templates, the surface and plant rules of
/// placed and destroyed blocks.
/// </summary>
public partial class CharControl : VoxelEvents
{
    /// <summary>A touch released while the timer is above 0 and below this is a tap.</summary>
    public const float TapLimit = 0.15f;

    /// <summary>A touch held still longer than this starts digging.</summary>
    public const float DigDelay = 1.0f;

    /// <summary>The timer after the player moved during a touch.</summary>
    public const float CancelledTimer = -20f;

    /// <summary>Value of "shoot_type" while digging.</summary>
    public const int DigAttackType = 3;

    /// <summary>Reach of the swing's ray.</summary>
    public const float SwingRange = 5f;

    /// <summary>Vertical speed a jump gives.</summary>
    public const float JumpSpeed = 5f;

    /// <summary>A tap builds only on a block whose centre is farther than this from the player.</summary>
    public const float BuildDistance = 1.5f;

    /// <summary>The player's controller.</summary>
    public static CharControl? charControlScript;

    /// <summary>The inventory window.</summary>
    public GameObject? Inventory;

    /// <summary>The hand model's animator ("shoot_type", "shoot").</summary>
    public Animator? animator;

    /// <summary>The player's body.</summary>
    public Rigidbody? charControl;

    /// <summary>Forward speed per unit of the "Vertical" axis.</summary>
    public float speed = 4.5f;

    /// <summary>Sideways speed per unit of the "Horizontal" axis.</summary>
    public float rotationSpeed = 4f;

    /// <summary>The tool models in the hand; one shown at a time.</summary>
    public MeshRenderer[] ItemInHand = Array.Empty<MeshRenderer>();

    /// <summary>Index into <see cref="ItemInHand"/> of the tool in use.</summary>
    public int CurrentItem;

    /// <summary>Inventory toggles without an advertisement between two that show one.</summary>
    public int CB = 2;

    /// <summary>Toggles since the last advertisement.</summary>
    public int iCB;

    /// <summary>The inventory window is open.</summary>
    public bool isInvOpened;

    /// <summary>A digging swing is under way.</summary>
    public bool lastVoxelInfo;

    /// <summary>Touch timer: 0 at touch-down and touch-up, grows while held still, −20 after movement.</summary>
    public float secs;

    /// <summary>Before the first frame: becomes the player's controller (never as an event copy of a block template).</summary>
    public override void Start()
    {
        if (IsEventCopy) return;
        charControlScript = this;
        charControl = GetComponent<Rigidbody>();
        Faces.Add(new List<int>());
    }

    /// <summary>Inventory key, walking and jumping, tool key; the body waits while the ground under it is not solid yet.</summary>
    public override void Update()
    {
        if (IsEventCopy) return;
        if (TouchInput.GetKeyDown("Escape") && Inventory is not null)
        {
            setActiveInventory(!Inventory.activeSelf);
            if (iCB < CB) iCB++;
            else
            {
                iCB = 0;
                Ads.Sdk.show(AdTypes.INTERSTITIAL_OR_REWARDED);
            }
        }

        HoldUntilGroundIsReady();
        if (!isInvOpened && charControl is { isKinematic: false } body)
        {
            float v = TouchInput.GetAxis("Vertical"), h = TouchInput.GetAxis("Horizontal");
            var current = body.velocity;
            var world = Vector3.Transform(new Vector3(h * rotationSpeed, current.Y, v * speed), transform.rotation);
            float vy = TouchInput.GetKeyDown("Space") && current.Y > -0.5f && current.Y < 0.5f ? JumpSpeed : current.Y;
            body.velocity = new Vector3(world.X, vy, world.Z);
        }

        if (TouchInput.GetKeyDown("T")) ChangeItem();
    }

    /// <summary>Opens or closes the inventory window; the game pauses while it is open.</summary>
    public void setActiveInventory(bool active)
    {
        if (Inventory is null) return;
        Inventory.SetActive(active);
        isInvOpened = Inventory.activeSelf;
        // The pause follows the window whichever way it opens or closes (Escape, the reward button, the menu).
        if (GameState.Exists) GameState.IsPause = isInvOpened;
        if (isInvOpened && Inventory.GetComponent<InventoryScript>() is { } inventory) StartTask(inventory.ChangeInventory());
    }

    /// <summary>Shows the next tool.</summary>
    public void ChangeItem()
    {
        if (ItemInHand.Length == 0) return;
        int last = ItemInHand.Length - 1;
        SetModelShown(false);
        SetShown(ItemInHand[CurrentItem], false);
        CurrentItem = CurrentItem < last ? Math.Clamp(CurrentItem + 1, 0, last) : 0;
        SetShown(ItemInHand[CurrentItem], true);
    }

    /// <summary>Shows the tool and drives the hand animator.</summary>
    public void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator is null) return;
        SetModelShown(false);
        if (ItemInHand.Length > 0) SetShown(ItemInHand[CurrentItem], true);
        animator.SetInteger("shoot_type", attacktype);
        if (attacking) animator.SetTrigger("shoot");
    }

    /// <summary>The swing of the digging clip: destroys the block under the pointer, then puts the block back in the hand.</summary>
    public void OnSwing()
    {
        if (secs != 0 && Camera.main is { } cam)
        {
            var ray = cam.ScreenPointToRay(TouchInput.rawMousePosition);
            if (Engine.VoxelRaycast(ray, SwingRange, false) is { } hit) Voxel.DestroyBlock(hit);
        }
        if (ItemInHand.Length > 0) SetShown(ItemInHand[CurrentItem], false);
        SetModelShown(true);
        animator?.SetInteger("shoot_type", 0);
        lastVoxelInfo = false;
    }

    /// <inheritdoc/>
    public override void OnMouseDown(int mouseButton, VoxelInfo voxelInfo) => secs = 0;

    /// <inheritdoc/>
    public override void OnMouseHold(int mouseButton, VoxelInfo voxelInfo)
    {
        if (TouchInput.GetKey("Space") || TouchInput.GetKeyDown("Space") || TouchInput.GetAxis("Horizontal") != 0
            || TouchInput.GetAxis("Vertical") != 0 || MouseLook.translateX != 0 || MouseLook.translateY != 0)
        {
            secs = CancelledTimer;
            return;
        }
        secs += Time.deltaTime;
        if (secs > DigDelay && !isInvOpened && mouseButton == 0 && !lastVoxelInfo)
        {
            lastVoxelInfo = true;
            PlayAttackAnimation(true, DigAttackType);
        }
    }

    /// <inheritdoc/>
    public override void OnMouseUp(int mouseButton, VoxelInfo voxelInfo)
    {
        if (secs > 0 && secs < TapLimit) Tap(voxelInfo);
        secs = 0;
    }

    private void Tap(VoxelInfo hit)
    {
        ushort touched = hit.GetVoxel();
        if (touched == 70)
        {
            Voxel.ChangeBlock(hit, 7);
            return;
        }
        if (touched == 7)
        {
            Voxel.ChangeBlock(hit, 70);
            return;
        }
        var blockPosition = hit.chunk.VoxelIndexToPosition(hit.index);
        if (Vector3.Distance(blockPosition, transform.position) <= BuildDistance) return;
        if (touched is 8 or 134)
        {
            Voxel.ChangeBlock(hit, lastIDBlock);
            return;
        }
        if (hit.adjacentIndex is not { } adjacent) return;
        var target = new VoxelInfo(adjacent, hit.chunk);
        // A block placed into the player's own body would trap it or push it through the ground.
        if (lastIDBlock != 0 && OccupiesBody(hit.chunk.VoxelIndexToPosition(adjacent))) return;
        Voxel.PlaceBlock(target, lastIDBlock);
    }

    /// <summary>Whether the unit cell centred on <paramref name="cell"/> overlaps the player's capsule.</summary>
    private bool OccupiesBody(Vector3 cell)
    {
        if (GetComponent<CapsuleCollider>() is not { } capsule) return false;
        var scale = Engine.ChunkScale == Vector3.Zero ? Vector3.One : Engine.ChunkScale;
        var half = scale / 2;
        var centre = transform.TransformPoint(capsule.center);
        float r = capsule.radius, h = MathF.Max(capsule.height / 2, r);
        // The capsule as the box around it, shrunk a little so that standing on a block is not inside it.
        var min = centre - new Vector3(r, h, r) * 0.98f;
        var max = centre + new Vector3(r, h, r) * 0.98f;
        return cell.X + half.X > min.X && cell.X - half.X < max.X
            && cell.Y + half.Y > min.Y && cell.Y - half.Y < max.Y
            && cell.Z + half.Z > min.Z && cell.Z - half.Z < max.Z;
    }

    private GameObject? _highlight;

    /// <inheritdoc/>
    public override void OnLook(VoxelInfo voxelInfo)
    {
        // Looked up by name once, not in every frame the player looks at a block (the scene holds every chunk).
        if (_highlight is not { IsDestroyed: false }) _highlight = GameObject.Find(CameraEventsSender.SelectedBlockGraphicsName);
        var box = _highlight;
        if (box is null) return;
        box.transform.position = voxelInfo.chunk.VoxelIndexToPosition(voxelInfo.index);
        if (box.GetComponent<MeshRenderer>() is { } r) r.enabled = true;
        box.transform.rotation = voxelInfo.chunk.transform.rotation;
    }

    /// <summary>
    /// Surface rules of a placed block: a solid block turns the grass under it into dirt, and a block placed under
    /// another becomes dirt itself.
    /// </summary>
    public override void OnBlockPlace(VoxelInfo voxelInfo)
    {
        var below = new Index(voxelInfo.index.x, voxelInfo.index.y - 1, voxelInfo.index.z);
        var chunk = voxelInfo.chunk;
        void GrassUnderSolidToDirt()
        {
            if (voxelInfo.GetVoxelType()?.VTransparency == Transparency.solid && chunk.GetVoxel(below) == 2)
                chunk.SetVoxel(below, 1, true);
        }
        GrassUnderSolidToDirt();
        var above = chunk.GetAdjacentIndex(voxelInfo.index, Direction.up);
        ushort over = chunk.GetVoxel(above);
        if (over != 0 && over != ushort.MaxValue) chunk.SetVoxel(voxelInfo.index, 1, true);
        GrassUnderSolidToDirt();
    }

    /// <summary>A plant loses its support: tall grass on a destroyed block goes with it.</summary>
    public override void OnBlockDestroy(VoxelInfo voxelInfo)
    {
        var above = new Index(voxelInfo.index.x, voxelInfo.index.y + 1, voxelInfo.index.z);
        if (voxelInfo.chunk.GetVoxel(above) == 8) voxelInfo.chunk.SetVoxel(above, 0, true);
    }

    /// <inheritdoc/>
    public override void OnBlockEnter(GameObject enteringObject, VoxelInfo voxelInfo)
        => Log.Info("OnBlockEnter at " + voxelInfo.chunk.ChunkIndex + " / " + voxelInfo.index);

    /// <summary>
    /// The body does not move while the chunk it stands in or the one below its feet has voxels but no collider yet
    /// (at the start, and when walking into chunks not meshed yet): it would fall through the ground.
    /// </summary>
    private void HoldUntilGroundIsReady()
    {
        if (charControl is not { } body) return;
        bool ready = GetComponent<StartPosition>() is not { Placed: false } && ChunkIsSolidOrEmpty(transform.position) && ChunkIsSolidOrEmpty(transform.position - new Vector3(0, 1.5f, 0));
        if (body.isKinematic == !ready) return;
        body.isKinematic = !ready;
        if (!ready) body.velocity = Vector3.Zero;
    }

    private static bool ChunkIsSolidOrEmpty(Vector3 position)
    {
        if (!Engine.Initialized || Engine.ChunkSideLength < 1) return false;
        var c = ChunkManager.GetChunkComponent(Engine.PositionToChunkIndex(position));
        if (c is null || c.IsDestroyed || !c.VoxelsDone) return false;
        if (c.Empty) return true;
        // A chunk that has been meshed once has its collider (when colliders are built at all).
        return !c.Fresh;
    }

    private static void SetShown(MeshRenderer? r, bool shown)
    {
        if (r is not null) r.enabled = shown;
    }

    private void SetModelShown(bool shown)
    {
        if (lastObjectOnHand is { IsDestroyed: false } model) SetShown(model.GetComponent<MeshRenderer>(), shown);
    }

}
