using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The chunk template with its mesh container and no-collide collider templates.</summary>
public static class ChunkTemplate
{
    /// <summary>The three chunk materials: opaque, cutout (leaves, plants), blended (glass, ice), sharing the atlas.</summary>
    public static Material[] CreateMaterials() => new[]
    {
        new Material(Shaders.Diffuse) { mainTexture = Atlas.Texture, name = "Blocks" },
        new Material(Shaders.Cutout) { mainTexture = Atlas.Texture, name = "Blocks Cutout" },
        new Material(Shaders.Transparent) { mainTexture = Atlas.Texture, name = "Blocks Transparent" },
    };

    /// <summary>
    /// A chunk template carrying <see cref="Chunk"/>, <see cref="ChunkMeshCreator"/>, one terrain generator of type
    /// <paramref name="generator"/>, <see cref="ChunkDataFiles"/>, a mesh filter, a renderer and a mesh collider.
    /// </summary>
    public static GameObject Create(Type generator, Mesh cube, GameObject[] mobs, GameObject[] objects)
    {
        var materials = CreateMaterials();

        var container = GameObject.CreateTemplate("MeshContainer");
        container.AddComponent<MeshFilter>();
        container.AddComponent<MeshRenderer>().materials = materials;
        container.AddComponent<MeshCollider>();
        container.AddComponent<ChunkExtension>();

        var collider = GameObject.CreateTemplate("ChunkCollider");
        collider.AddComponent<MeshCollider>();
        collider.AddComponent<ChunkExtension>();

        var go = GameObject.CreateTemplate("Chunk");
        var chunk = go.AddComponent<Chunk>();
        chunk.MeshContainer = container;
        chunk.ChunkCollider = collider;
        go.AddComponent<ChunkMeshCreator>().Cube = cube;
        var gen = (TerrainGenerator)go.AddComponent(generator);
        if (gen is ExampleTerrainGeneratorWithTrees trees)
        {
            trees.Mobs = mobs;
            trees.Objects = PickupTemplates.WithPickups(objects);
        }
        go.AddComponent<ChunkDataFiles>();
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().materials = materials;
        go.AddComponent<MeshCollider>();
        return go;
    }
}
