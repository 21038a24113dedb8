using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Placeholder animal and loose-object templates that the hilly generator places.</summary>
public static class PropTemplates
{
    /// <summary>Animal templates: named cubes that fall onto the ground (the generator drops them from above).</summary>
    public static GameObject[] CreateMobs(Mesh cube) => new[] { Mob("Pig", cube), Mob("Sheep", cube), Mob("Cow", cube) };

    /// <summary>Loose-object templates: named objects drawn as a cube.</summary>
    public static GameObject[] CreateObjects(Mesh cube) => new[] { Prop("Rock", cube), Prop("Stump", cube) };

    /// <summary>How long an animal lives before it removes itself, in seconds of game time.</summary>
    public const float MobLifetime = 120f;

    private static GameObject Mob(string name, Mesh cube)
    {
        var go = Prop(name, cube);
        go.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.9f, 0.9f, 0.9f);
        go.AddComponent<Rigidbody>().freezeRotation = true;
        go.AddComponent<TimedRemoval>().seconds = MobLifetime;
        return go;
    }

    private static GameObject Prop(string name, Mesh cube)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().sharedMesh = cube;
        go.AddComponent<MeshRenderer>().materials = new[] { new Material(Shaders.Diffuse) { name = name } };
        return go;
    }
}
