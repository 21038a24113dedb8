using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>
/// The animal templates: a physics body with a capsule collider, box-model parts (body, head and four legs, textured
/// from wool tiles of the block atlas), an animation whose default clip "run" swings the legs, and the obstacle sensor
/// in front of the body. The object's origin is the centre of its collider, half the animal's height above its feet.
/// </summary>
public static class AnimalModels
{
    /// <summary>Name of the sensor child in front of the animal.</summary>
    public const string SensorName = "Sensor";

    /// <summary>Names of the four leg children: front left, front right, back left, back right.</summary>
    public static readonly string[] LegNames = { "LegFL", "LegFR", "LegBL", "LegBR" };

    /// <summary>Seconds of one stride of the run clip.</summary>
    public const float StrideSeconds = 0.6f;

    /// <summary>How far the legs swing forward and back in the run clip, degrees.</summary>
    public const float LegSwingDegrees = 30f;

    /// <summary>Gap between the ground and the bottom of the sensor, so flat ground under the feet is no obstacle.</summary>
    public const float SensorClearance = 0.25f;

    /// <summary>Sizes and tiles of one kind of animal.</summary>
    public readonly record struct Look(
        float Width, float BodyHeight, float Length, float LegLength, float HeadSize,
        Tile Body, Tile Head, Tile Legs, Tile Snout)
    {
        /// <summary>Height from the feet to the top of the body: the collider's height.</summary>
        public float Height => LegLength + BodyHeight;
    }

    /// <summary>A pink pig.</summary>
    public static readonly Look Pig = new(0.6f, 0.55f, 0.9f, 0.35f, 0.45f, Tile.WoolPink, Tile.WoolPink, Tile.WoolPink, Tile.WoolMagenta);

    /// <summary>A white sheep with a grey face and legs.</summary>
    public static readonly Look Sheep = new(0.65f, 0.6f, 1.0f, 0.35f, 0.42f, Tile.WoolWhite, Tile.WoolLightGray, Tile.WoolLightGray, Tile.WoolGray);

    /// <summary>A brown cow with dark legs.</summary>
    public static readonly Look Cow = new(0.7f, 0.65f, 1.15f, 0.45f, 0.5f, Tile.WoolBrown, Tile.WoolBrown, Tile.WoolBlack, Tile.WoolLightGray);

    /// <summary>Builds the template of an animal called <paramref name="name"/> with the given look.</summary>
    public static GameObject Create(string name, Look look, Material material)
    {
        var root = GameObject.CreateTemplate(name);
        float h = look.Height, bottom = -h / 2, hip = bottom + look.LegLength;
        // A capsule lying along the animal, as tall as the animal: its rounded front meets the edge of a step below its
        // middle, so walking into a one-block step while hopping pushes it up onto the step.
        var collider = root.AddComponent<CapsuleCollider>();
        collider.direction = 2;
        collider.radius = h / 2;
        collider.height = MathF.Max(look.Length, h);
        root.AddComponent<Rigidbody>().freezeRotation = true;

        var bodyMesh = new BoxModel()
            .Box(new Vector3(0, hip + look.BodyHeight / 2, 0), new Vector3(look.Width, look.BodyHeight, look.Length), look.Body)
            .ToMesh(name + " body");
        Part(root, "Body", Vector3.Zero, bodyMesh, material);

        // The head sits at the front, its top level with the body's, half of it beyond the collider.
        float hs = look.HeadSize;
        var headAt = new Vector3(0, h / 2 - hs / 2 + 0.05f, look.Length / 2 + hs / 2 - 0.05f);
        var headMesh = new BoxModel()
            .Box(Vector3.Zero, new Vector3(hs, hs, hs), look.Head)
            .Box(new Vector3(0, -hs * 0.2f, hs / 2 + 0.04f), new Vector3(hs * 0.5f, hs * 0.3f, 0.08f), look.Snout)
            .Box(new Vector3(-hs * 0.28f, hs * 0.15f, hs / 2 + 0.01f), new Vector3(0.07f, 0.07f, 0.02f), Tile.WoolBlack)
            .Box(new Vector3(hs * 0.28f, hs * 0.15f, hs / 2 + 0.01f), new Vector3(0.07f, 0.07f, 0.02f), Tile.WoolBlack)
            .ToMesh(name + " head");
        Part(root, "Head", headAt, headMesh, material);

        // Each leg hangs from its hip, so turning the leg object about x swings it.
        float legSide = MathF.Min(look.Width, look.Length) * 0.35f;
        var legMesh = new BoxModel()
            .Box(new Vector3(0, -look.LegLength / 2, 0), new Vector3(legSide, look.LegLength, legSide), look.Legs)
            .ToMesh(name + " leg");
        float lx = look.Width / 2 - legSide / 2, lz = look.Length / 2 - legSide / 2;
        Vector3[] hips = { new(-lx, hip, lz), new(lx, hip, lz), new(-lx, hip, -lz), new(lx, hip, -lz) };
        for (int i = 0; i < 4; i++) Part(root, LegNames[i], hips[i], legMesh, material);

        var sensor = Child(root, SensorName);
        float sensorDepth = 0.35f, sensorBottom = bottom + SensorClearance;
        sensor.transform.localPosition = new Vector3(0, (sensorBottom + h / 2) / 2, look.Length / 2 + sensorDepth / 2);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(look.Width * 0.8f, h / 2 - sensorBottom, sensorDepth);
        sensor.AddComponent<MobAICollision>();

        var anim = root.AddComponent<Animation>();
        anim.clip = RunClip();
        anim.clips.Add(anim.clip);
        anim.playAutomatically = false; // the behaviour starts it; an idle animal never plays it
        root.AddComponent<MobsAI>();
        return root;
    }

    /// <summary>
    /// The looping run clip: diagonal leg pairs swing in opposite directions about the hip, a full stride per
    /// <see cref="StrideSeconds"/>.
    /// </summary>
    public static Clip RunClip()
    {
        var clip = new Clip(MobsAI.RunClip, StrideSeconds, loop: true);
        float q = StrideSeconds / 4;
        for (int i = 0; i < 4; i++)
        {
            // Front left and back right move together, the other two against them.
            float sign = i is 0 or 3 ? 1f : -1f;
            var curve = clip.AddCurve(LegNames[i]);
            float[] swing = { 0, sign, 0, -sign, 0 };
            for (int k = 0; k < swing.Length; k++)
                curve.Rotation(k * q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing[k] * LegSwingDegrees * MathF.PI / 180));
        }
        return clip;
    }

    private static GameObject Child(GameObject root, string name)
    {
        var child = GameObject.CreateTemplate(name);
        child.transform.SetParent(root.transform);
        return child;
    }

    private static void Part(GameObject root, string name, Vector3 at, Mesh mesh, Material material)
    {
        var part = Child(root, name);
        part.transform.localPosition = at;
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().materials = new[] { material };
    }
}
