using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The player as the world scene holds it: a capsule body under gravity with the controller, the camera event sender
/// and the yaw turn; the camera child with the pitch turn; the hand rig two levels below the body (animator, swing
/// event, the three tools and the attachment point of the held block); and the block highlight.
/// </summary>
public static class PlayerObject
{
    /// <summary>The capsule's radius and height: a little narrower than a block, a little lower than two.</summary>
    public const float Radius = 0.3f, Height = 1.8f;

    /// <summary>Eye height above the body's centre.</summary>
    public const float EyeHeight = 0.7f;

    /// <summary>Name of the camera child.</summary>
    public const string CameraName = "Player Camera";

    /// <summary>Rest pose of the hand's pivot in the camera's frame: low on the right, a little ahead.</summary>
    public static readonly Vector3 PivotPosition = new(0.36f, -0.34f, 0.62f);

    /// <summary>Rest rotation of the hand's pivot: the tool leans forward and inward, as held in a right hand.</summary>
    public static readonly Quaternion PivotRotation = MathUtil.FromEulerDegrees(new Vector3(-20f, -18f, 14f));

    /// <summary>Turns <paramref name="player"/> (which carries the chunk loader) into the player; returns its camera object.</summary>
    public static GameObject Equip(GameObject player, Texture2D atlas)
    {
        player.tag = "Player";
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = Radius;
        capsule.height = Height;
        var body = player.AddComponent<Rigidbody>();
        body.freezeRotation = true;
        player.AddComponent<CharacterController>();

        var control = player.AddComponent<CharControl>();
        control.texture = atlas;
        var sender = player.AddComponent<CameraEventsSender>();
        sender.Range = 5f;
        var turn = player.AddComponent<MouseLook>();
        turn.axes = RotationAxes.MouseX;
        GameSettings.ApplyLook(turn);

        var camObject = new GameObject(CameraName);
        camObject.tag = "MainCamera";
        camObject.transform.SetParent(player.transform);
        camObject.transform.localPosition = new Vector3(0, EyeHeight, 0);
        var look = camObject.AddComponent<MouseLook>();
        look.axes = RotationAxes.MouseY;
        look.minimumY = -85f;
        look.maximumY = 85f;
        GameSettings.ApplyLook(look);

        var rig = new GameObject("Hand Rig");
        rig.transform.SetParent(camObject.transform);
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(rig.transform);
        pivot.transform.localPosition = PivotPosition;
        pivot.transform.localRotation = PivotRotation;

        var toolMaterial = new Material(Shaders.Diffuse) { mainTexture = atlas, name = "Tools" };
        var tools = HandModels.Tools();
        control.ItemInHand = new MeshRenderer[tools.Length];
        for (int i = 0; i < tools.Length; i++)
        {
            var tool = new GameObject(tools[i].name);
            tool.transform.SetParent(pivot.transform);
            tool.transform.localPosition = new Vector3(0, -0.2f, 0);
            tool.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            tool.AddComponent<MeshFilter>().sharedMesh = tools[i];
            var r = tool.AddComponent<MeshRenderer>();
            r.materials = new[] { toolMaterial };
            r.enabled = i == 0;
            control.ItemInHand[i] = r;
        }

        // The held block's own offset and scale (five times this frame's unit) are fixed; this frame sizes it to a
        // sixth of a block and puts it where the tool's head is.
        var hand = new GameObject("Hand");
        hand.transform.SetParent(pivot.transform);
        hand.transform.localPosition = new Vector3(0.0f, 0.08f, 0.06f);
        hand.transform.localScale = new Vector3(0.032f, 0.032f, 0.032f);
        control.Hand = hand.transform;

        var animator = rig.AddComponent<Animator>();
        animator.graph = HandGraph();
        rig.AddComponent<EventHands>();
        control.animator = animator;

        var highlight = new GameObject(HandModels.SelectionName);
        highlight.AddComponent<MeshFilter>().sharedMesh = HandModels.SelectionBox();
        var hr = highlight.AddComponent<MeshRenderer>();
        hr.materials = new[] { new Material(Shaders.Unlit) { color = new Color(0.08f, 0.08f, 0.08f), mainTexture = atlas, name = "Highlight" } };
        hr.enabled = false;
        return camObject;
    }

    /// <summary>
    /// The hand's animator: an idle sway, and a dig swing that any state enters on the "shoot" trigger and that goes
    /// back to idle at its end; the swing's "OnSwing" event comes at the bottom of the stroke.
    /// </summary>
    public static AnimatorGraph HandGraph()
    {
        var idle = new Clip("Idle", 2f, loop: true);
        idle.AddCurve("Pivot")
            .Position(0, PivotPosition).Position(1, PivotPosition + new Vector3(0, -0.012f, 0)).Position(2, PivotPosition)
            .Rotation(0, PivotRotation).Rotation(2, PivotRotation);

        var down = PivotRotation * MathUtil.FromEulerDegrees(new Vector3(55f, 0, 0));
        var dig = new Clip("Dig", 0.45f, loop: false);
        dig.AddCurve("Pivot")
            .Position(0, PivotPosition).Position(0.2f, PivotPosition + new Vector3(-0.05f, -0.05f, 0.12f)).Position(0.45f, PivotPosition)
            .Rotation(0, PivotRotation).Rotation(0.2f, down).Rotation(0.45f, PivotRotation);
        dig.AddEvent(0.2f, nameof(EventHands.OnSwing));

        var graph = new AnimatorGraph { name = "Hand" };
        graph.AddInt("shoot_type").AddTrigger("shoot");
        var idleState = graph.AddState("idle", idle);
        var digState = graph.AddState("dig", dig);
        graph.defaultState = idleState;
        graph.AddTransition(null, digState).WhenTriggered("shoot");
        graph.AddTransition(digState, idleState).ExitAt(1f);
        return graph;
    }
}
