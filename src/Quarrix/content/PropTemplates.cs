using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The animal and loose-object templates that the hilly generator places.</summary>
public static class PropTemplates
{
    /// <summary>Animal templates (pig, sheep, cow) that the generator drops from above; see <see cref="AnimalModels"/>.</summary>
    public static GameObject[] CreateMobs()
    {
        var material = new Material(Shaders.Diffuse) { mainTexture = Atlas.Texture, name = "Animals" };
        return new[]
        {
            AnimalModels.Create("Pig", AnimalModels.Pig, material),
            AnimalModels.Create("Sheep", AnimalModels.Sheep, material),
            AnimalModels.Create("Cow", AnimalModels.Cow, material),
        };
    }

    /// <summary>The animal templates; the animals build their own models, so the cube is not used.</summary>
    public static GameObject[] CreateMobs(Mesh cube) => CreateMobs();

    /// <summary>Loose-object templates: named objects drawn as a cube.</summary>
    public static GameObject[] CreateObjects(Mesh cube) => new[] { Prop("Rock", cube), Prop("Stump", cube) };

    /// <summary>How long an animal lives before it removes itself, in seconds of game time.</summary>
    public const float MobLifetime = MobsAI.Lifetime;

    private static GameObject Prop(string name, Mesh cube)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().sharedMesh = cube;
        go.AddComponent<MeshRenderer>().materials = new[] { new Material(Shaders.Diffuse) { name = name } };
        return go;
    }
}
