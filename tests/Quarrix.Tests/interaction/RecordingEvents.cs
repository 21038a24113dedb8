using Quarrix.Runtime;

namespace Quarrix.Tests.Interaction;

/// <summary>
/// A block event handler that writes every event into one shared list (each event runs on a fresh copy) as
/// "Event@block sees value", the block being the id in its object's name and the value the voxel read inside the
/// event. It also records its objects and whether each one's start-up ran.
/// </summary>
public sealed class RecordingEvents : VoxelEvents
{
    public static readonly List<string> Events = new();
    public static readonly List<GameObject> Objects = new();
    public static readonly List<bool> EventCopyInAwake = new();
    public static int Starts, Updates;

    /// <summary>Stands for the player controller's single instance: claimed at start-up except on event copies.</summary>
    public static RecordingEvents? Claimed;

    public static void Clear()
    {
        Events.Clear();
        Objects.Clear();
        EventCopyInAwake.Clear();
        Starts = Updates = 0;
        Claimed = null;
    }

    public override void Awake()
    {
        Objects.Add(gameObject);
        EventCopyInAwake.Add(IsEventCopy);
        if (!IsEventCopy) Claimed = this;
    }

    public override void Start() => Starts++;

    public override void Update() => Updates++;

    private void Add(string name, VoxelInfo vi, string extra = "")
        => Events.Add($"{name}@{gameObject.name.Replace("block_", "", StringComparison.Ordinal)} sees {vi.GetVoxel()}{extra}");

    public override void OnMouseDown(int mouseButton, VoxelInfo voxelInfo) => Add("OnMouseDown" + mouseButton, voxelInfo);
    public override void OnMouseUp(int mouseButton, VoxelInfo voxelInfo) => Add("OnMouseUp" + mouseButton, voxelInfo);
    public override void OnMouseHold(int mouseButton, VoxelInfo voxelInfo) => Add("OnMouseHold" + mouseButton, voxelInfo);
    public override void OnLook(VoxelInfo voxelInfo) => Add("OnLook", voxelInfo);
    public override void OnBlockPlace(VoxelInfo voxelInfo) => Add("OnBlockPlace", voxelInfo);
    public override void OnBlockPlaceMultiplayer(VoxelInfo voxelInfo, int sender) => Add("OnBlockPlaceMultiplayer", voxelInfo, " from " + sender);
    public override void OnBlockDestroy(VoxelInfo voxelInfo) => Add("OnBlockDestroy", voxelInfo);
    public override void OnBlockDestroyMultiplayer(VoxelInfo voxelInfo, int sender) => Add("OnBlockDestroyMultiplayer", voxelInfo, " from " + sender);
    public override void OnBlockChange(VoxelInfo voxelInfo) => Add("OnBlockChange", voxelInfo);
    public override void OnBlockChangeMultiplayer(VoxelInfo voxelInfo, int sender) => Add("OnBlockChangeMultiplayer", voxelInfo, " from " + sender);
    public override void OnBlockEnter(GameObject enteringObject, VoxelInfo voxelInfo) => Add("OnBlockEnter", voxelInfo, " by " + enteringObject.name);
    public override void OnBlockStay(GameObject stayingObject, VoxelInfo voxelInfo) => Add("OnBlockStay", voxelInfo, " by " + stayingObject.name);
}
