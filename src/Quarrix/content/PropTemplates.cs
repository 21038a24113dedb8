using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Placeholder animal and loose-object templates that the hilly generator places.</summary>
public static class PropTemplates
{
    /// <summary>Animal templates: named objects drawn as a cube.</summary>
    public static GameObject[] CreateMobs(Mesh cube) => new[] { Prop("Pig", cube), Prop("Sheep", cube), Prop("Cow", cube) };

    /// <summary>Loose-object templates: named objects drawn as a cube.</summary>
    public static GameObject[] CreateObjects(Mesh cube) => new[] { Prop("Rock", cube), Prop("Stump", cube) };

    private static GameObject Prop(string name, Mesh cube)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().sharedMesh = cube;
        go.AddComponent<MeshRenderer>().materials = new[] { new Material(Shaders.Diffuse) { name = name } };
        return go;
    }
}
